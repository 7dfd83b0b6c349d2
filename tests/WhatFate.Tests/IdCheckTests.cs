/*
 * Runs IdCheck over the game's own content, which must give no fault, and then over copies with
 * one piece of App.json replaced, which must give the fault expected. Faults makes the copy,
 * applies the edit and returns the messages; Slips lists the edits.
 */
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>The check of the ids the game knows categories and worlds by, on the game's own App scene as a slip of the hand leaves it.</summary>
public sealed class IdCheckTests
{
    private static List<string> Faults(Func<string, string> edit)
    {
        using var dir = new TempDir();
        string content = dir.CopyOfContent();
        string app = Path.Combine(content, "scenes", "App.json");
        string before = File.ReadAllText(app);
        string after = edit(before);
        // Stops a row whose search text is no longer in the scene: Replace would change nothing,
        // and the missing fault would be blamed on the check.
        Assert.NotEqual(before, after);
        File.WriteAllText(app, after);
        // ToList reads all the faults before the temporary copy is deleted on return.
        return IdCheck.Run(new ContentLibrary(content, GameSetup.Registry)).Select(f => f.ToString()).ToList();
    }

    [Fact]
    public void The_games_own_ids_are_whole() => Assert.Empty(IdCheck.Run(GameSetup.Content(null)));

    /// <summary>
    /// Each row holds a label for the failure message, the text to find, its replacement and part
    /// of the fault. The text must match App.json to the space and line break.
    /// </summary>
    public static TheoryData<string, string, string, string> Slips => new()
    {
        { "two categories, one id", "\"id\": \"sea\"", "\"id\": \"village\"", "Block/Cat2: the category id 'village' is already another category's" },
        { "a category without an id", "\"id\": \"city\",", "", "Block/Cat3: the category has no id" },
        { "a world misspelt", "\"stars\", \"special\"]", "\"star\", \"special\"]", "App/Canvas/Story: the world 'star' is no category's id" },
        { "a vignette too few", ",\n                \"Canvas/Story/Page/Vignette/Special\"", "", "the story page has 5 worlds but 4 vignettes" },
        { "the special category not a category", "\"SpecialToActivate\": \"Canvas/Base/Categories/List/Special\"", "\"SpecialToActivate\": \"Canvas/Base/Categories/List/Block\"", "List/Block: the special category (SpecialToActivate) has no Category" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void Each_slip_is_a_fault_at_its_place(string what, string from, string to, string expected)
    {
        List<string> faults = Faults(text => text.Replace(from, to, StringComparison.Ordinal));
        Assert.True(faults.Any(f => f.Contains(expected, StringComparison.Ordinal)), $"{what}: expected \"{expected}\", got:\n{string.Join("\n", faults)}");
    }
}
