/*
 * Checks what the dialog box is given to say: the greeting on arriving at the base screen, and the
 * remarks of AeliaTalk when the player asks for one. The tests run on AppFixture, call the app and
 * the guide directly, and read the box's dialogLines afterwards. Guide builds a talk whose remarks
 * carry the name of their own slot, so Said tells which slot was used.
 */
namespace WhatFate.Game.Tests.App;

public sealed class GuideTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    /// <summary>Back on the base screen with a greeting, as the end of a story brings it.</summary>
    private static void ArriveGreeted(AppFixture f)
    {
        // GotoBase is refused while the app is locked, and an earlier greeted arrival leaves it
        // locked, so the lock is lifted by hand.
        f.App.canAct = true;
        f.App.GotoBase(true);
    }

    [Fact]
    public void NormalGreetingsComeInTurnThenTheLastOneStaysAndReturnsWithoutGreetingDoNotCount()
    {
        var f = new AppFixture();
        f.Frames(1);
        var sent = new List<List<DialogLine>> { f.Box.dialogLines };
        // ShowCat opens the categories and so ends the lock of the first greeting. The trip to the
        // help screen and back then has to leave the very same list in the box.
        f.App.ShowCat(0);
        f.SecondsUntilCanAct();
        f.App.GotoFAQ();
        f.SecondsUntilCanAct();
        f.App.ReturnToBase();
        f.SecondsUntilCanAct();
        Assert.Same(sent[0], f.Box.dialogLines);
        for (int i = 0; i < 3; i++)
        {
            ArriveGreeted(f);
            sent.Add(f.Box.dialogLines);
        }
        // Four greeted arrivals give greetings 0, 1, 2 and 2: the turn stops at the last one
        // instead of starting over.
        Assert.Equal([f.Greetings[0].lines, f.Greetings[1].lines, f.Greetings[2].lines, f.Greetings[2].lines], sent);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheOtherModesGreetWithTheirOwnDialogEveryTime(bool second, bool special)
    {
        var f = new AppFixture(125, second, special);
        f.Frames(1);
        // With both modes on, the special greeting wins.
        List<DialogLine> expected = special ? f.SpecialGreeting.lines : f.SecondGreeting.lines;
        Assert.Same(expected, f.Box.dialogLines);
        ArriveGreeted(f);
        Assert.Same(expected, f.Box.dialogLines);
    }

    /// <summary>
    /// The entry put in list beforehand must never be heard: the general remarks come from l1 to
    /// l4.
    /// </summary>
    private static AeliaTalk Guide(AppFixture f)
    {
        static List<DialogLine> Remark(string text) => [new DialogLine(text)];
        return (AeliaTalk)f.Engine.AddComponent(f.Engine.CreateObject("Guide", f.Root), new AeliaTalk
        {
            Cat = Remark("cat"), SubCat = Remark("sub"), Warp = Remark("warp"), FAQ = Remark("faq"),
            l1 = Remark("l1"), l2 = Remark("l2"), l3 = Remark("l3"), l4 = Remark("l4"), Quit = Remark("quit"),
            list = [Remark("discarded")],
        });
    }

    private static string Said(AppFixture f) => f.Box.dialogLines[0].textFR;

    /// <summary>
    /// The rotation keeps its place across screens. The base screen uses up "cat" and then l1 to
    /// l3; the category screen gives "sub" first, goes on with l4 and wraps round to l1.
    /// </summary>
    [Fact]
    public void EachScreensRemarkOnceThenTheGeneralRemarksInOneRotationAcrossScreens()
    {
        var f = new AppFixture().AtBase();
        AeliaTalk guide = Guide(f);
        var said = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            guide.SendDialog();
            said.Add(Said(f));
        }
        Assert.Equal(3, f.Engine.Log.Lines.Count(l => l == "HEY 4"));
        f.App.GotoSubCat("SEA", f.ListA);
        f.SecondsUntilCanAct();
        guide.SendDialog();
        said.Add(Said(f));
        guide.SendDialog();
        said.Add(Said(f));
        guide.SendDialog();
        said.Add(Said(f));
        Assert.Equal(["cat", "l1", "l2", "l3", "sub", "l4", "l1"], said);
        // The log line came with the three general remarks on the base screen; the two given on
        // the category screen add none.
        Assert.Equal(3, f.Engine.Log.Lines.Count(l => l == "HEY 4"));
        // A screen's remark is spent by emptying its list. Warp keeps its entry because the
        // confirm screen was not visited.
        Assert.Empty(guide.Cat);
        Assert.Empty(guide.SubCat);
        Assert.Single(guide.Warp);
    }

    [Fact]
    public void AnEmptyScreenRemarkGoesStraightToTheGeneralOnes()
    {
        var f = new AppFixture().AtBase();
        AeliaTalk guide = Guide(f);
        guide.Cat = [];
        guide.SendDialog();
        Assert.Equal("l1", Said(f));
        Assert.Contains("HEY 4", f.Engine.Log.Lines);
    }

    /// <summary>
    /// The lock and a started story each silence both kinds of remark. That "cat" is still the
    /// first to come afterwards shows that the refused calls used nothing up.
    /// </summary>
    [Fact]
    public void TheGuideIsSilentWhileLockedOrAfterAWarpAndSpendsNothing()
    {
        var f = new AppFixture().AtBase();
        AeliaTalk guide = Guide(f);
        List<DialogLine> before = f.Box.dialogLines;
        f.App.canAct = false;
        guide.SendDialog();
        guide.SendQuitDialog();
        f.App.canAct = true;
        f.App.storyActivated = true;
        guide.SendDialog();
        guide.SendQuitDialog();
        Assert.Same(before, f.Box.dialogLines);
        f.App.storyActivated = false;
        guide.SendDialog();
        Assert.Equal("cat", Said(f));
    }

    [Fact]
    public void TheQuitRemarkComesEveryTimeAndMovesNothing()
    {
        var f = new AppFixture().AtBase();
        AeliaTalk guide = Guide(f);
        guide.SendQuitDialog();
        Assert.Equal("quit", Said(f));
        guide.SendQuitDialog();
        Assert.Equal("quit", Said(f));
        // The first of these two calls gives "cat" and the second l1, the same as if the quit
        // remark had never been asked for.
        guide.SendDialog();
        guide.SendDialog();
        Assert.Equal("l1", Said(f));
    }
}
