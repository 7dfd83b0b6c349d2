/*
 * Checks the app's moves between screens: how long each one holds the lock, what is refused
 * meanwhile, and what state it leaves behind. Every move clears canAct at its start and gives it
 * back at its end, so the tests call a move on AppGroup and measure with SecondsUntilCanAct, or
 * read canAct straight after a call to see whether it was accepted. Times are exact only because
 * the fixture runs at Fps.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

public sealed class NavigationTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    /// <summary>
    /// For example 0.64 s is 80 frames and 0.2 s is 25, where 60 fps would give 38.4 frames for the
    /// first and could not hit the end exactly.
    /// </summary>
    private const float Fps = 125; // 8 ms: every time of the app is a whole number of frames

    /// <summary>
    /// The number given to ShowCat is a delay in steps of 0.8 s, so ShowCat(2) takes 2.4 + 1.6 = 4
    /// s. The help screen's 1.288 s are two spans of 0.64 s with one frame between them.
    /// </summary>
    public static TheoryData<string, double> Moves => new()
    {
        { "ShowCat(0)", 2.4 },
        { "ShowCat(2)", 2.4 + 0.8 * 2 },
        { "GotoSubCat", 4.08 },
        { "GotoCatConfirm", 4.24 },
        { "GotoFAQ", 0.64 + 0.008 + 0.64 },
        { "ReturnToBase", 3.2 },
        { "ToQuitConfirm", 0.2 },
        { "ReturnFromQuit", 0.2 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void CanActComesBackWhenTheMoveEnds(string move, double seconds)
    {
        var f = new AppFixture(Fps);
        AppGroup app = f.App;
        // Each case first brings the app to the screen its move starts from. ShowCat is called one
        // frame after the start, while the greeting still holds the lock, and runs all the same.
        switch (move)
        {
            case "ShowCat(0)": f.Frames(1); app.ShowCat(0); break;
            case "ShowCat(2)": f.Frames(1); app.ShowCat(2); break;
            case "GotoSubCat": f.AtBase(); app.GotoSubCat("FOREST", f.ListA); break;
            case "GotoCatConfirm": f.AtSubCat(); app.GotoCatConfirm("BY A SONG", "x"); break;
            case "GotoFAQ": f.AtBase(); app.GotoFAQ(); break;
            case "ReturnToBase": f.AtConfirm(); app.ReturnToBase(); break;
            case "ToQuitConfirm": f.AtBase(); app.ToQuitConfirm(f.QuitWindow); break;
            case "ReturnFromQuit":
                f.AtBase();
                app.ToQuitConfirm(f.QuitWindow);
                // The window must have finished opening, or the call to close it would be refused.
                f.SecondsUntilCanAct();
                app.ReturnFromQuit(f.QuitWindow);
                break;
        }
        Assert.False(app.canAct);
        Assert.Equal(seconds, f.SecondsUntilCanAct(), 3);
    }

    [Fact]
    public void ArrivingGreetedHoldsTheLockUntilTheGreetingOpensTheCategories()
    {
        var f = new AppFixture(Fps);
        f.Frames(1);
        Assert.False(f.App.canAct);
        Assert.Equal(0, f.App.alphaCat.Alpha);
        // Nothing calls ShowCat here, and time alone must not release the lock.
        f.Seconds(10);
        Assert.False(f.App.canAct);
    }

    [Fact]
    public void ShowCatWithADelayShowsTheTitlesAfterIt()
    {
        var f = new AppFixture(Fps);
        f.Frames(1);
        f.App.ShowCat(2);
        // The delay of 2 is 1.6 s: after 199 frames (1.592 s) the title is still missing, and
        // frame 200 brings it.
        f.Seconds(1.592);
        Assert.NotEqual("What fate", f.CatTitle.Text);
        f.Seconds(0.008);
        Assert.Equal("What fate", f.CatTitle.Text);
    }

    [Fact]
    public void EveryNavigationIsRefusedWhileAMoveRuns()
    {
        var f = new AppFixture(Fps).AtBase();
        f.App.GotoSubCat("FOREST", f.ListA);
        // Ten frames are 0.08 s into a move of 4.08 s, so every call below meets the lock.
        f.Frames(10);
        f.App.GotoSubCat("SEA", f.ListB);
        f.App.GotoFAQ();
        f.App.GotoCatConfirm("NO", "no");
        f.App.ReturnToBase();
        f.App.ToQuitConfirm(f.QuitWindow);
        f.App.GotoBase(true);
        f.SecondsUntilCanAct();
        Assert.Equal(AppState.SubCat, AppGroup.state);
        Assert.Equal("Forest", f.CatTitle.Text);
        Assert.True(f.ListA.ActiveSelf);
        Assert.False(f.ListB.ActiveSelf);
        Assert.False(f.QuitWindow.ActiveSelf);
        // An accepted GotoCatConfirm would have stored its text here.
        Assert.Equal("", f.App.ChosenContent);
    }

    [Fact]
    public void ReturnToBaseIsRefusedWhileHeldOrCoveredAndEmptiesTheFateOtherwise()
    {
        var f = new AppFixture(Fps).AtConfirm("A story");
        Assert.Equal("A story", f.App.ChosenContent);
        f.App.warping = true;
        f.App.ReturnToBase();
        // An accepted return would have cleared canAct at once, so a lock that is still free shows
        // the refusal.
        Assert.True(f.App.canAct);
        f.App.warping = false;
        // The cover's opacity follows the scale of the warp button, so enlarging the button by
        // hand covers the screen without a press.
        f.WarpRect.LocalScale = new System.Numerics.Vector3(2.1f, 2.1f, 1); // opacity 0.2 after the next frame
        f.Frames(1);
        Assert.True(f.App.storyBackground.Alpha >= 0.2f);
        f.App.ReturnToBase();
        Assert.True(f.App.canAct);
        // With nobody holding it the button shrinks back, and 0.8 s are enough to bring the cover
        // under the 0.2 that blocks the return.
        f.Frames(100);
        Assert.True(f.App.storyBackground.Alpha < 0.2f);
        f.App.ReturnToBase();
        Assert.False(f.App.canAct);
        // The chosen text is emptied as the move starts, before the base screen is reached.
        Assert.Equal("", f.App.ChosenContent);
        f.SecondsUntilCanAct();
        Assert.Equal(AppState.Cat, AppGroup.state);
        Assert.True(f.App.baseUI[0].ActiveSelf);
    }

    [Fact]
    public void TheQuitWindowAfterSteveClosesWithTheLockTakenButTheDecliningButtonDoesNot()
    {
        var f = new AppFixture(Fps).AtBase();
        f.App.ToQuitConfirm(f.QuitWindow);
        f.SecondsUntilCanAct();
        // Stands for the conversation that holds the lock while the window is open.
        f.App.canAct = false;
        f.App.ReturnFromQuit(f.QuitWindow);
        // Twice the 0.2 s a closing takes, so a window that is still there was not closing at all.
        f.Seconds(0.4);
        Assert.True(f.QuitWindow.ActiveSelf);
        // This way of closing ignores the lock and releases it at its end.
        f.App.ReturnFromQuitAfterSteve(f.QuitWindow);
        Assert.Equal(0.2, f.SecondsUntilCanAct(), 3);
        Assert.False(f.QuitWindow.ActiveSelf);
    }

    /// <summary>
    /// Only the letters after the first are changed. Names of one letter and of none have no rest
    /// to lower and must come through as they are.
    /// </summary>
    [Theory]
    [InlineData("FOREST LIFE", "Forest life")]
    [InlineData("Forest life", "Forest life")]
    [InlineData("X", "X")]
    [InlineData("", "")]
    public void NamesKeepTheirFirstLetterAndLowerTheRest(string name, string shown) =>
        Assert.Equal(shown, AppGroup.FormatName(name));

    [Fact]
    public void TheHelpTextAndTheCategoryListReopenAtTheirTop()
    {
        var f = new AppFixture(Fps).AtBase();
        ScrollView faq = f.App.FAQ.GetComponent<ScrollView>()!;
        // Both views are moved away from 1, their top, so that the resets can be seen: GotoFAQ
        // resets the help text, ReturnToBase the category list.
        faq.VerticalPosition = 0.2f;
        f.App.scrolls.VerticalPosition = 0.3f;
        f.App.GotoFAQ();
        f.SecondsUntilCanAct();
        Assert.Equal(1, faq.VerticalPosition);
        f.App.ReturnToBase();
        f.SecondsUntilCanAct();
        Assert.Equal(1, f.App.scrolls.VerticalPosition);
    }

    [Fact]
    public void GrowIsRefusedWhileLockedAndSwellsOtherwise()
    {
        var f = new AppFixture(Fps).AtBase();
        SceneObject button = f.App.buttonQuitNormal;
        ButtonGrow grow = f.Engine.AddComponent<ButtonGrow>(button);
        f.App.canAct = false;
        grow.Grow();
        f.Frames(10);
        Assert.Equal(1, button.Rect.LocalScale.X);
        f.App.canAct = true;
        grow.Grow();
        // The swelling is past 1.4 after 0.6 s and over by 1.2 s, when the scale has to be exactly
        // 1 again.
        f.Seconds(0.6);
        Assert.True(button.Rect.LocalScale.X > 1.4f);
        f.Seconds(0.6);
        Assert.Equal(1, button.Rect.LocalScale.X);
    }
}
