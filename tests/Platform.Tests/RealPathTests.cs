/*
 * Checks the two steps that belong together: RealPath.Of turns a path into its real one, and
 * RealPath.LiesDirectlyIn then compares it with a folder. Of is given a LinkReader built by Links,
 * so links and errors need no disk, and the comparison is given its Style, so Windows paths can be
 * judged on any machine. The last test runs both steps on a real symbolic link.
 */
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Tests;

/// <summary>
/// The path logic that keeps a scene inside the scenes folder: the walk up a path, on a made-up
/// file system (links, folders that cannot be inspected, a root that throws when asked, as one
/// does under Wine), and the comparison, in both the Unix and the Windows way of writing paths.
/// </summary>
public sealed class RealPathTests
{
    /// <summary>A made-up file system: links by full path, and paths that throw when asked about.</summary>
    private static RealPath.LinkReader Links(params (string Path, string Target)[] links) => path =>
    {
        // Only these two exact paths refuse: what lies below /locked is answered as usual, so just
        // one step of such a walk fails.
        if (path is "/locked" or "/")
        {
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
        if (path.EndsWith("broken.json", StringComparison.Ordinal))
        {
            throw new IOException($"Could not find a part of the path '{path}'.");
        }
        // With no match FirstOrDefault gives a default pair whose Target is null, which stands for
        // a path that is not a link.
        return links.FirstOrDefault(l => l.Path == path).Target;
    };

    /// <summary>
    /// In the Deep case the file leads to /short/scenes/Title.json, and /short in turn to
    /// /game/content, so a link's target has to be walked as well to reach
    /// /game/content/scenes/Title.json.
    /// </summary>
    public static TheoryData<string, string, string> Walks => new()
    {
        // what, the path, its real path
        { "no link anywhere", "/game/content/scenes/Title.json", "/game/content/scenes/Title.json" },
        { "the file is a link in its folder", "/game/content/scenes/Alias.json", "/game/content/scenes/Title.json" },
        { "the file is a link out", "/game/content/scenes/Out.json", "/home/p/secret.json" },
        { "the scenes folder is a link", "/linked/content/scenes/Title.json", "/game/content/scenes/Title.json" },
        { "a folder above is a link", "/short/scenes/Title.json", "/game/content/scenes/Title.json" },
        { "the link's target lies under a linked folder", "/game/content/scenes/Deep.json", "/game/content/scenes/Title.json" },
        { "a folder above cannot be inspected", "/locked/game/scenes/Title.json", "/locked/game/scenes/Title.json" },
        { "a root is never asked", "/Title.json", "/Title.json" },
    };

    private static readonly RealPath.LinkReader World = Links(
        ("/game/content/scenes/Alias.json", "/game/content/scenes/Title.json"),
        ("/game/content/scenes/Out.json", "/home/p/secret.json"),
        ("/linked", "/game"),
        ("/short", "/game/content"),
        ("/game/content/scenes/Deep.json", "/short/scenes/Title.json"));

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_walk_follows_every_link_and_takes_what_it_cannot_inspect_as_it_stands(string what, string path, string real)
    {
        Assert.True(real == RealPath.Of(path, World), what);
    }

    [Fact]
    public void The_file_itself_must_be_inspectable_and_a_loop_of_links_ends()
    {
        // An error is let pass for a folder above, as in the Walks row under /locked; here the
        // path asked about is itself the one that throws, and the error must come out.
        Assert.Throws<IOException>(() => RealPath.Of("/game/content/scenes/broken.json", World));
        Assert.Throws<UnauthorizedAccessException>(() => RealPath.Of("/locked", World));
        // /a/Title.json becomes /b/x/Title.json, then /a/y/x/Title.json, and grows with each
        // round. No path comes twice, so watching for a repeat would not end the walk.
        RealPath.LinkReader loop = Links(("/a", "/b/x"), ("/b", "/a/y"));
        Assert.Throws<IOException>(() => RealPath.Of("/a/Title.json", loop));
    }

    /// <summary>
    /// Near misses set the rule: a subfolder, scenes2 with the same beginning, the folder itself
    /// and a last part of .. are outside. The Unix rows tell case apart and take a backslash as
    /// part of a name; the Windows rows ignore case, take either slash, and read \\?\C:\ as C:\ and
    /// \\?\UNC\server as \\server.
    /// </summary>
    public static TheoryData<string, string, string, bool> Places => new()
    {
        // the style, a file, a folder, whether the file lies directly in the folder
        { "unix", "/game/content/scenes/Title.json", "/game/content/scenes", true },
        { "unix", "/game/content/scenes/Title.json", "/game/content/scenes/", true },
        { "unix", "/Title.json", "/", true },
        { "unix", "/game/content/scenes/sub/Title.json", "/game/content/scenes", false },
        { "unix", "/game/content/scenes2/Title.json", "/game/content/scenes", false },
        { "unix", "/game/content/Scenes/Title.json", "/game/content/scenes", false },
        { "unix", "/game/content/scenes", "/game/content/scenes", false },
        { "unix", @"/game/content/scenes/a\b.json", "/game/content/scenes", true },
        { "windows", @"C:\Games\What Fate\content\scenes\Title.json", @"C:\Games\What Fate\content\scenes", true },
        { "windows", @"C:\games\what fate\Content\Scenes\Title.json", @"C:\Games\What Fate\content\scenes", true },
        { "windows", @"C:\Title.json", @"C:\", true },
        { "windows", @"Z:\tmp\play\content\scenes\Title.json", @"Z:\tmp\play\content\scenes", true },
        { "windows", @"\\?\C:\game\content\scenes\Title.json", @"C:\game\content\scenes", true },
        { "windows", @"\\?\UNC\server\share\game\scenes\Title.json", @"\\server\share\game\scenes", true },
        { "windows", @"\\server\share\Title.json", @"\\server\share\", true },
        { "windows", @"C:/game/content/scenes/Title.json", @"C:\game\content\scenes", true },
        { "windows", @"C:\game\content\scenes\sub\Title.json", @"C:\game\content\scenes", false },
        { "windows", @"C:\game\content\scenes2\Title.json", @"C:\game\content\scenes", false },
        { "windows", @"D:\game\content\scenes\Title.json", @"C:\game\content\scenes", false },
        { "windows", @"\\other\share\game\scenes\Title.json", @"\\server\share\game\scenes", false },
        { "windows", @"C:\game\content\scenes\..", @"C:\game\content\scenes", false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_file_lies_directly_in_a_folder_as_its_platform_writes_paths(string style, string file, string folder, bool inside)
    {
        // Any word but windows means Unix, so a misspelt style would be judged by the Unix rules.
        RealPath.Style s = style == "windows" ? RealPath.Style.Windows : RealPath.Style.Unix;
        Assert.Equal(inside, RealPath.LiesDirectlyIn(file, folder, s));
    }

    [Fact]
    public void On_this_machine_a_scenes_folder_reached_through_a_linked_folder_compares_equal()
    {
        string root = Directory.CreateTempSubdirectory("realpath-").FullName;
        try
        {
            string scenes = Directory.CreateDirectory(Path.Combine(root, "game", "scenes")).FullName;
            File.WriteAllText(Path.Combine(scenes, "Title.json"), "{}");
            Directory.CreateSymbolicLink(Path.Combine(root, "linked"), Path.Combine(root, "game"));
            // The path goes through linked and would not match scenes as text. The folder is
            // resolved too before the comparison, because the temporary folder may itself be
            // reached through a link.
            string real = RealPath.Of(Path.Combine(root, "linked", "scenes", "Title.json"));
            Assert.True(RealPath.LiesDirectlyIn(real, RealPath.Of(scenes), RealPath.Style.Current), real);
            // A root has nothing above it to follow and must come back unchanged.
            Assert.Equal(Path.GetPathRoot(root), RealPath.Of(Path.GetPathRoot(root)!));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
