using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

/// <summary>
/// Story pages are read and skipped as conversation lines are: each story line is remembered
/// under its text's key and its place among that text's lines, and holding Ctrl passes the lines
/// read before, stopping at the first one not read yet.
/// </summary>
public sealed class StorySkipTests : IDisposable
{
    public void Dispose() => Player.Reset();

    private const string Credits = "/&Made by the What Fate team/&@ the end";

    private static (AppFixture F, StoryUI Story) Open(bool special = false)
    {
        Player.Reset();
        var f = new AppFixture(60, special: special);
        f.App.CreditsEndings = Credits;
        f.Engine.Strings.Remember(f.App, nameof(AppGroup.CreditsEndings), "app.creditsEndings");
        f.Engine.Strings.Remember(f.App, nameof(AppGroup.EndingQuitAelia), "app.endingQuitAelia");
        f.AtSubCat();
        return (f, StoryUI.instance!);
    }

    /// <summary>A fate chosen as a player chooses it: its sub-category's button, then the warp's end.</summary>
    private static void Choose(AppFixture f, string content, string? key)
    {
        SubCategory sub = f.Engine.AddComponent<SubCategory>(f.Engine.CreateObject("Song", f.ListA, f.Scene));
        sub.content = content;
        if (key is not null)
        {
            f.Engine.Strings.Remember(sub, nameof(SubCategory.content), key);
        }
        sub.SwitchToSubCat();
        f.SecondsUntilCanAct();
        f.App.GotoStory();
    }

    /// <summary>One frame, with the keys given held and Space pressed when asked.</summary>
    private static void Frame(AppFixture f, bool tap = false, bool skip = false)
    {
        f.Engine.Input.Clear();
        f.Engine.Input.SetKeyHeld(Key.Ctrl, skip);
        if (tap)
        {
            f.Engine.Input.SetKeyDown(Key.Space);
        }
        f.Engine.Step(f.Step);
    }

    /// <summary>Reads the story to its end with a tap every frame (each completes or passes a line).</summary>
    private static void ReadByTaps(AppFixture f, StoryUI story)
    {
        for (int i = 0; story.active && i < 2000; i++)
        {
            Frame(f, tap: true);
        }
        Assert.False(story.active);
    }

    /// <summary>Tells a story again once the app is back on its base screen from the last one.</summary>
    private static void TellAgain(AppFixture f, StoryUI story, string content)
    {
        f.Seconds(3);
        f.StoryScreen.SetActive(true);
        story.TellStory(content, "app.forest.song");
    }

    private static string[] Keys(string key, int count) => Enumerable.Range(0, count).Select(i => $"{key}#{i}").ToArray();

    private static readonly string[] ClosingKeys = Keys("story.closing", StoryContent.ClosingLines.Length);

    [Theory]
    // Normal mode: the story's own lines, then the closing passage's, each from its own first line.
    [InlineData(false, "One/Two/&Three", "app.forest.song", new[] { "app.forest.song#0", "app.forest.song#1", "app.forest.song#2" }, true)]
    // Special mode: the credits appended count from their first line; no closing passage.
    [InlineData(true, "One/Two", "app.forest.song", new[] { "app.forest.song#0", "app.forest.song#1", "app.creditsEndings#0", "app.creditsEndings#1" }, false)]
    // Special mode with no fate chosen: the quit ending's own key.
    [InlineData(true, "", null, new[] { "app.endingQuitAelia#0", "app.creditsEndings#0", "app.creditsEndings#1" }, false)]
    // A story whose text has no key leaves nothing of its own lines read.
    [InlineData(false, "One/Two", null, new string[0], true)]
    public void A_story_read_is_remembered_line_by_line_under_its_texts_key(bool special, string content, string? key, string[] keys, bool closing)
    {
        (AppFixture f, StoryUI story) = Open(special);
        if (content.Length > 0)
        {
            Choose(f, content, key);
        }
        else
        {
            f.App.GotoStory();
        }
        Assert.True(story.active);
        ReadByTaps(f, story);
        string[] expected = closing ? [.. keys, .. ClosingKeys] : keys;
        Assert.Equal(expected.Order(StringComparer.Ordinal), expected.Where(Player.Seen.Contains).Order(StringComparer.Ordinal));
        Assert.Equal(expected.Length, Player.Seen.Count);
    }

    [Fact]
    public void Held_it_passes_a_story_read_before_in_another_language_and_stops_at_its_first_new_line()
    {
        (AppFixture f, StoryUI story) = Open();
        Choose(f, "One line/Two lines/&Three lines", "app.forest.song");
        ReadByTaps(f, story);

        // Told again, in French: the same lines by their place, the second one never read.
        Assert.True(Player.Seen.Contains("app.forest.song#1"));
        var seen = new SeenLines();
        foreach (string k in (string[])["app.forest.song#0", "app.forest.song#2", .. ClosingKeys])
        {
            seen.Mark(k);
        }
        Player.UseSeen(seen);
        TellAgain(f, story, "Une ligne/Deux lignes/&Trois lignes");
        Frame(f, skip: true);
        Frame(f, skip: true);
        Frame(f, skip: true);
        Assert.Equal(1, story.actualLine);
        for (int i = 0; i < 120; i++)
        {
            Frame(f, skip: true);
        }
        // The new line typed at its own pace and waits, counted as read once whole.
        Assert.Equal(1, story.actualLine);
        Assert.True(story.lineFinished);
        Assert.Equal("Une ligne\n\nDeux lignes", story.textBox.Text);
        Assert.True(Player.Seen.Contains("app.forest.song#1"));

        // Let go and held again: every line is read now, the closing passage too, and the story ends.
        Frame(f);
        int frames = 0;
        for (; story.active && frames < 200; frames++)
        {
            Frame(f, skip: true);
        }
        Assert.False(story.active, $"line {story.actualLine} of {story.dialogLines.Count}, finished {story.lineFinished}, '{story.stringLine}'");
        Assert.True(frames <= 2 * (story.dialogLines.Count - 1) + 2, $"{frames} frames");
    }

    [Fact]
    public void Skipping_passes_nothing_while_the_game_is_paused_under_the_menu()
    {
        (AppFixture f, StoryUI story) = Open();
        Choose(f, "One line/Two lines", "app.forest.song");
        ReadByTaps(f, story);
        TellAgain(f, story, "One line/Two lines");
        f.Engine.Paused = true;
        for (int i = 0; i < 30; i++)
        {
            Frame(f, skip: true);
        }
        Assert.Equal(0, story.actualLine);
        Assert.False(story.lineFinished);
        f.Engine.Paused = false;
        Frame(f, skip: true);
        Frame(f, skip: true);
        Assert.Equal(1, story.actualLine);
    }
}
