/*
 * Finds test inputs by climbing from the source path recorded at compile time, so the result does
 * not depend on the working directory the tests run in.
 */
using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Menu;

/// <summary>The game's own content and the golden inputs (tests/Golden), found from this file's place in the tree.</summary>
internal static class ContentPaths
{
    public static string GoldenDir => Path.Combine(TestsDir(), "..", "Golden");

    public static string ContentDir()
    {
        // A content folder counts only if it holds scenes; otherwise the climb goes on to the
        // parent.
        for (DirectoryInfo? d = new(TestsDir()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content folder above the tests");
    }

    public static ContentLibrary Content() =>
        new(ContentDir(), new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly));

    /// <summary>
    /// The compiler fills in the path; two steps up drop the file name and then Menu.
    /// </summary>
    private static string TestsDir([CallerFilePath] string here = "") => Path.GetDirectoryName(Path.GetDirectoryName(here)!)!;
}
