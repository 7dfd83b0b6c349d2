/*
 * Builds the component page from GameSetup.Registry and compares it with the copy on disk, or
 * overwrites that copy when UPDATE_GOLDEN is 1; a second test looks for headings and rows in
 * freshly built text without reading the page.
 */
using System.Runtime.CompilerServices;

namespace WhatFate.Tests;

/// <summary>docs/components.md is what the registry says today; tools/components-doc.sh writes it anew.</summary>
public sealed class ComponentReferenceTests
{
    /// <summary>
    /// The compiler fills `here` with this source's path when the argument is left out, so the page
    /// is found whatever the working directory.
    /// </summary>
    private static string DocPath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "docs", "components.md");

    [Fact]
    public void The_component_reference_is_up_to_date()
    {
        string written = ComponentReference.Write(GameSetup.Registry);
        string path = Path.GetFullPath(DocPath());
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, written);
            return;
        }
        Assert.True(File.Exists(path), "docs/components.md is missing: run tools/components-doc.sh");
        Assert.True(File.ReadAllText(path).ReplaceLineEndings("\n") == written,
            "docs/components.md differs from the component registry: run tools/components-doc.sh and commit the result");
    }

    [Fact]
    public void Every_component_and_every_hook_of_the_journeys_and_items_is_in_it()
    {
        string written = ComponentReference.Write(GameSetup.Registry);
        // The newlines on both sides force a whole-heading match, so a longer name starting the
        // same way does not count.
        Assert.All(GameSetup.Registry.Names, name => Assert.Contains($"\n### {name}\n", written));
        Assert.Contains("- `TriggerItems.GotoPharma()`: ", written);
        Assert.Contains("| `sceneName` | string |", written);
        Assert.Contains("| `lines` | array of DialogLine (record) |", written);
    }
}
