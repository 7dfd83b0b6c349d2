using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

public sealed class StoryTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    private static readonly string[] Closing = StoryContent.ClosingLines;

    /// <summary>
    /// A slash cuts only when at least two characters stand before it in the text still to be cut.
    /// "AB//CD" gives "AB", and the rest "/CD" starts with its slash and stays whole. In "A/B/C"
    /// the slash at index 1 does not cut, and it keeps the later one from cutting too.
    /// </summary>
    [Theory]
    [InlineData("One/Two/&Three", new[] { "One", "Two", "&Three" })]
    [InlineData("A/B/C", new[] { "A/B/C" })]
    [InlineData("AB/C", new[] { "AB", "C" })]
    [InlineData("&@", new[] { "&@" })]
    [InlineData("AB//CD", new[] { "AB", "/CD" })]
    [InlineData("AB/", new[] { "AB", "" })]
    [InlineData("", new[] { "" })]
    public void ContentIsCutAtSlashesFromPositionTwoOn(string content, string[] lines) =>
        Assert.Equal(lines, StoryContent.Cut(content).Select(l => l.text));

    /// <param name="category">The id of the category chosen before the story; null: none (a story told on quitting).</param>
    private static (AppFixture F, StoryUI Story) Open(bool special = false, string? category = null)
    {
        var f = new AppFixture(60, special: special);
        if (category is null)
        {
            f.Frames(1);
        }
        else
        {
            f.AtSubCat(category);
        }
        f.StoryScreen.SetActive(true);
        f.App.CreditsEndings = "/&Made by the What Fate team/&@ the end";
        return (f, StoryUI.instance!);
    }

    /// <summary>
    /// The key is down for exactly one step; clearing it afterwards keeps the next frames from
    /// seeing a second press.
    /// </summary>
    private static void Tap(AppFixture f)
    {
        f.Engine.Input.SetKeyDown(Key.Space);
        f.Engine.Step(f.Step);
        f.Engine.Input.Clear();
    }

    /// <summary>Reads the story as a player does, one tap per shown line; the page as each line stands whole.</summary>
    private static List<string> Read(AppFixture f, StoryUI story)
    {
        var pages = new List<string>();
        // Both loops are bounded, here by 200 lines and below by 600 frames a line, so a story
        // that never closes fails an assertion instead of hanging the run.
        for (int guard = 0; story.active && guard < 200; guard++)
        {
            for (int i = 0; i < 600 && story.active && !story.lineFinished; i++)
            {
                f.Frames(1);
            }
            // The story can close while a line is awaited, when only skipped lines are left; no
            // page is recorded then.
            if (!story.active)
            {
                break;
            }
            pages.Add(story.textBox.Text);
            Tap(f);
        }
        return pages;
    }

    [Fact]
    public void AStoryIsTypedOnPagesAndClosedByTheFourPagesOfTheClosingPassage()
    {
        (AppFixture f, StoryUI story) = Open();
        story.ShowDialogUI("One/Two/&Three");
        Assert.Equal(["One", "Two", "&Three", .. Closing], story.dialogLines.Select(l => l.text));
        Assert.Equal(["One", "Two", "&Three", .. Closing], f.Engine.Log.Lines);
        // Lines pile up with a blank line between them until one marked "&" opens a new page, and
        // the mark itself is not shown. Three story lines and eight closing ones make the eleven
        // entries; the rest of the last page is left to the next test.
        Assert.Equal(
        [
            "One", "One\n\nTwo", "Three",
            "...", "...\n\n...", "...\n\n...\n\n...",
            "...", "...\n\n...",
            "...",
            "It is the life you chose.",
            "It is the life you chose.\n\nAnd the world you will live in from now.",
        ], Read(f, story).Take(11));
    }

    /// <summary>
    /// The story's moments for scene data (its bed, the page turns): the beginning, every page
    /// turned that had text on it, and the end once, whether the story closes or ends on the ending.
    /// </summary>
    [Theory]
    [InlineData(false, "&One/Two/&Three/&Four", 3 + 3)]
    // Special mode: the credits turn a page, then the ending ends the story.
    [InlineData(true, "One/Two", 1)]
    public void A_story_runs_its_calls_when_it_begins_at_each_page_turned_and_once_at_its_end(bool special, string content, int turns)
    {
        (AppFixture f, StoryUI story) = Open(special);
        f.App.canAct = true;
        var heard = new List<string>();
        story.onStoryBegin.Add("begin", () => heard.Add("begin"));
        story.onPageTurn.Add("turn", () => heard.Add("turn"));
        story.onStoryEnd.Add("end", () => heard.Add("end"));
        story.ShowDialogUI(content);
        Read(f, story);
        f.Seconds(3);
        // Normal mode: three pages turned in the story, three more by the closing passage.
        Assert.Equal(["begin", .. Enumerable.Repeat("turn", turns), "end"], heard);
    }

    [Fact]
    public void TheLastPageOfTheClosingPassageHoldsSixLines()
    {
        (AppFixture f, StoryUI story) = Open();
        story.ShowDialogUI("One");
        string last = Read(f, story)[^1];
        Assert.Equal(
            "It is the life you chose.\n\nAnd the world you will live in from now.\n\n...\n\nBut it is not Lea's fate.\n\n"
            // The line is balanced: broken where its two screen lines come out most even.
            + "Perhaps you want to\nchoose something else for her.\n\n...", last);
    }

    [Fact]
    public void AnEndingLineShowsTheEndingAndAnEmptyPageAndNeverItsText()
    {
        (AppFixture f, StoryUI story) = Open();
        story.ShowDialogUI("First page/&@ never shown/After");
        List<string> pages = Read(f, story);
        // The "&@" line stands as three spaces on a fresh page, and "After" joins that same page
        // because it has no "&" of its own.
        Assert.Equal(["First page", "   ", "   \n\nAfter"], pages.Take(3));
        Assert.True(story.ending.ActiveSelf);
        Assert.DoesNotContain(pages, p => p.Contains("never"));
    }

    [Fact]
    public void InSpecialModeTheCreditsFollowTheStoryAndThePageStaysAtTheEnd()
    {
        (AppFixture f, StoryUI story) = Open(special: true);
        f.App.canAct = true;
        story.ShowDialogUI("One/Two");
        Assert.Equal(["One", "Two", "&Made by the What Fate team", "&@ the end"], story.dialogLines.Select(l => l.text));
        Assert.Equal(2, story.CreditsFrom);
        List<string> pages = Read(f, story);
        Assert.Equal("   ", pages[^1]);
        Assert.True(story.ending.ActiveSelf);
        f.Seconds(3);
        Assert.Equal("   ", story.textBox.Text);
        Assert.False(story.active);
        Assert.True(f.StoryScreen.ActiveSelf);
        Assert.True(f.App.canAct);
        Assert.Same(f.SpecialGreeting.lines, f.Box.dialogLines);
    }

    /// <summary>
    /// The special category is the one on the app's SpecialToActivate, known by its id whatever its
    /// title reads; the story view says where the credits it appended begin (-1: none, or inside
    /// a line the cut keeps whole).
    /// </summary>
    [Theory]
    [InlineData(true, "special", "One/Two", new[] { "One", "Two" }, -1)]
    [InlineData(true, "forest", "One/Two", new[] { "One", "Two", "&Made by the What Fate team", "&@ the end" }, 2)]
    [InlineData(true, "forest", "", new[] { "/&Made by the What Fate team/&@ the end" }, 0)]
    [InlineData(true, "forest", "A", new[] { "A/&Made by the What Fate team/&@ the end" }, -1)]
    [InlineData(false, "special", "One/Two", new[] { "One", "Two" }, -1)]
    public void TheCreditsFollowEveryStoryOfSpecialModeButTheSpecialCategorys(bool special, string category, string content, string[] lines, int creditsFrom)
    {
        (_, StoryUI story) = Open(special, category);
        story.ShowDialogUI(content);
        Assert.Equal(lines, story.dialogLines.Select(l => l.text).Take(lines.Length));
        Assert.Equal(special ? lines.Length : lines.Length + Closing.Length, story.dialogLines.Count);
        Assert.Equal(creditsFrom, story.CreditsFrom);
    }

    [Fact]
    public void AtTheEndTheBackgroundWashesToWhiteAndTheAppGreetsAgain()
    {
        (AppFixture f, StoryUI story) = Open();
        f.App.canAct = true;
        Image cover = story.storyBackground;
        PanelGroup coverGroup = cover.GetComponent<PanelGroup>()!;
        // Open shows the screen without a warp, so the cover is made opaque and black by hand, the
        // look the wash starts from.
        coverGroup.Alpha = 1;
        cover.Color = Color.Black;
        story.ShowDialogUI("One");
        Read(f, story);
        Assert.False(story.active);
        Assert.Equal("", story.textBox.Text);
        f.Seconds(0.75);
        // Half of the 1.5 seconds has passed, so the black is about halfway to white. At the end
        // the cover is transparent and already black again.
        Assert.InRange(cover.Color.R, 0.4f, 0.6f);
        f.Seconds(0.75);
        Assert.Equal(0, coverGroup.Alpha);
        Assert.Equal(Color.Black, cover.Color);
        Assert.False(f.StoryScreen.ActiveSelf);
        Assert.True(f.App.baseUI[0].ActiveSelf);
        Assert.Same(f.Greetings[1].lines, f.Box.dialogLines);
    }

    [Fact]
    public void AnEmptyLineThatIsNotTheLastIsPassedOver()
    {
        (AppFixture f, StoryUI story) = Open();
        story.ShowDialogUI("AB/");
        Assert.Equal(["AB", "", .. Closing], story.dialogLines.Select(l => l.text));
        Assert.Equal(["AB", "..."], Read(f, story).Take(2));

        (AppFixture g, StoryUI empty) = Open();
        empty.ShowDialogUI("");
        Assert.Equal("...", Read(g, empty)[0]);
    }

    [Fact]
    public void AnAutomaticAdvanceKeepsOnlyTheRevealedPartAboveTheNextLine()
    {
        (AppFixture f, StoryUI story) = Open();
        story.SetAutomata(true);
        story.ShowDialogUI("Hello there/Next");
        // Six frames reveal three of the eleven characters. The advance then drops "lo there" for
        // good and types "Next" below what was visible.
        f.Frames(6);
        Assert.Equal("Hel", story.textBox.Text);
        story.RetToGo();
        f.Frames(1);
        Assert.StartsWith("Hel\n\n", story.textBox.Text);
    }
}
