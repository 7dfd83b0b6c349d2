using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

public sealed class WarpTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    /// <summary>
    /// Presses once and steps until the hold completes, returning the frames it took. The button
    /// must be at rest beforehand, or the count comes out short; the limit of 1000 turns a warp
    /// that never completes into a failure.
    /// </summary>
    private static int FramesToOpaque(AppFixture f)
    {
        f.App.PressWarp();
        int frames = 0;
        while (!f.App.storyActivated)
        {
            f.Frames(1);
            frames++;
            Assert.True(frames < 1000);
        }
        return frames;
    }

    /// <summary>
    /// The counts fit a scale multiplied by 1 + 0.5 / fps each frame until it reaches 6. At 60 that
    /// takes ln 6 / ln(1 + 0.5 / 60) = 215.9, so 216 frames; at 30 it takes 108.4, so 109. Both are
    /// about 3.6 seconds.
    /// </summary>
    [Theory]
    [InlineData(60, 216)]
    [InlineData(30, 109)]
    public void HeldFromRestTheCoverIsOpaqueAfter(float fps, int frames)
    {
        var f = new AppFixture(fps).AtConfirm();
        Assert.Equal(frames, FramesToOpaque(f));
        // The last frame may step a little past 6, more so at 30 frames a second, hence the upper
        // bound.
        Assert.InRange(f.WarpRect.LocalScale.X, 6f, 6.1f);
        Assert.Equal(1, f.App.storyBackground.Alpha);
        Assert.True(f.App.storyBackground.BlocksInput);
        Assert.False(f.App.warping);
    }

    /// <summary>The hold's moments for scene data (the warp's sounds): once each as it happens, not every frame.</summary>
    [Fact]
    public void AHoldItsLettingGoAndTheCompletionEachRunTheirCallsOnce()
    {
        var f = new AppFixture(60).AtConfirm();
        var heard = new List<string>();
        f.App.onWarpHold.Add("hold", () => heard.Add("hold"));
        f.App.onWarpLetGo.Add("let go", () => heard.Add("let go"));
        f.App.onWarpComplete.Add("complete", () => heard.Add("complete"));
        f.App.PressWarp();
        f.Frames(30);
        f.App.ReleaseWarp();
        f.Frames(30);
        Assert.Equal(["hold", "let go"], heard);
        FramesToOpaque(f);
        f.Frames(30);
        // The completion ends the hold: no let-go after it, however long the finger stays.
        Assert.Equal(["hold", "let go", "hold", "complete"], heard);
    }

    [Fact]
    public void LetGoFromFullTheButtonIsBackAtRestAfterAbout215Frames()
    {
        var f = new AppFixture(60).AtConfirm();
        // The size is set without a press, so the button shrinks from the first frame, and
        // reaching 6 this way does not count as a completed hold.
        f.WarpRect.LocalScale = new Vector3(6, 6, 1);
        int frames = 0;
        while (f.WarpRect.LocalScale.X > 1)
        {
            f.Frames(1);
            frames++;
        }
        Assert.InRange(frames, 214, 216);
        // The comparison is exact: the shrink must stop on 1 and not slip below it.
        Assert.Equal(Vector3.One, f.WarpRect.LocalScale);
        Assert.Equal(0, f.App.storyBackground.Alpha);
        Assert.False(f.App.storyActivated);
    }

    [Fact]
    public void TheTurnIsPerFrame()
    {
        var f = new AppFixture(60).AtConfirm();
        f.Frames(5);
        Assert.Equal(0, f.WarpRect.RotationDegrees);
        f.App.PressWarp();
        f.Frames(1);
        // A held frame turns by (scale - 1) * 5 degrees but by no less than 2. Just above scale 1
        // the product is about 0.04, so the floor applies.
        Assert.Equal(-2, f.WarpRect.RotationDegrees, 4);

        f.WarpRect.LocalScale = new Vector3(3.5f, 3.5f, 1);
        f.App.ReleaseWarp();
        float before = f.WarpRect.RotationDegrees;
        f.Frames(1);
        float n = f.WarpRect.LocalScale.X;
        Assert.InRange(n, 3.47f, 3.5f);
        // The turn back uses the scale after this frame's shrink. From 3.5 that is about 3.471,
        // which gives 12.35 degrees rather than the 12.5 of the old scale.
        Assert.Equal((n - 1) * 5, f.WarpRect.RotationDegrees - before, 3);
        Assert.InRange(f.WarpRect.RotationDegrees - before, 12.3f, 12.5f);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    public void TurningPerSecondDoublesWithTheFrameRateWhileGrowthStaysNearlyTheSame(float fps)
    {
        var f = new AppFixture(fps).AtConfirm();
        f.App.PressWarp();
        f.Seconds(1);
        float scale = f.WarpRect.LocalScale.X;
        // One second of growth gives about 1.65 at either rate, since each frame's share shrinks
        // as the frames get more numerous.
        Assert.InRange(scale, 1.64f, 1.66f);
        float expectedTurn = fps == 60 ? -120 : -240; // the 2-degree floor holds below scale 1.4
        // The lower bound comes first and is the more negative one: at 60 frames a second the turn
        // lies between -150 and -120. The extra beyond -120 comes from the frames after scale 1.4,
        // where each turns more than 2 degrees.
        Assert.InRange(f.WarpRect.RotationDegrees, expectedTurn * 1.25f, expectedTurn);
    }

    [Fact]
    public void HeldWhileLockedEverythingHoldsStillAndALiftLeavesTheHoldOn()
    {
        var f = new AppFixture(60).AtConfirm();
        f.App.PressWarp();
        f.Frames(60);
        Vector3 scale = f.WarpRect.LocalScale;
        float turn = f.WarpRect.RotationDegrees;
        float alpha = f.App.storyBackground.Alpha;
        f.App.canAct = false;
        // The lift arrives while the lock is taken and is ignored, so warping stays true and
        // growth resumes on unlocking without a new press.
        f.App.buttonWarp.GetComponent<WarpButton>()!.OnPointerUp();
        f.Frames(30);
        Assert.Equal(scale, f.WarpRect.LocalScale);
        Assert.Equal(turn, f.WarpRect.RotationDegrees);
        Assert.Equal(alpha, f.App.storyBackground.Alpha);
        Assert.True(f.App.warping);
        f.App.canAct = true;
        f.Frames(1);
        Assert.True(f.WarpRect.LocalScale.X > scale.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMusicSinksWithTheCoverUnlessGivenBack(bool giveItBack)
    {
        var f = new AppFixture(60).AtConfirm();
        SceneObject musicObj = f.Engine.CreateObject("Music", f.Root);
        AudioSource source = f.Engine.AddComponent<AudioSource>(musicObj);
        source.Volume = 0.5f;
        f.Engine.AddComponent(musicObj, new MusiqueManager { volumeApp = 0.5f });
        f.App.giveItBack = giveItBack;
        f.App.PressWarp();
        f.Frames(150);
        float opacity = f.App.storyBackground.Alpha;
        Assert.InRange(opacity, 0.3f, 0.9f);
        // The volume follows volumeApp times the part of the cover still clear: at opacity 0.4 it
        // would be 0.6 * 0.5 = 0.3. With giveItBack set the cover leaves it alone.
        Assert.Equal(giveItBack ? 0.5f : (1 - opacity) * 0.5f, source.Volume, 4);
        f.App.ReleaseWarp();
        // Shrinking back takes about as long as the 150 frames of growth, so 400 are ample for the
        // cover to clear and the volume to return.
        f.Frames(400);
        Assert.Equal(0, f.App.storyBackground.Alpha);
        Assert.Equal(0.5f, source.Volume, 4);
    }

    [Fact]
    public void PointerDownAndUpOnTheButtonHoldAndReleaseIt()
    {
        var f = new AppFixture(60).AtConfirm();
        var host = new PointerDriver(f);
        host.Down(f.App.buttonWarp);
        Assert.True(f.App.warping);
        f.Frames(30);
        host.Up(f.App.buttonWarp);
        Assert.False(f.App.warping);
    }

    // With "Hold to toggle" a press holds and the next press lets go, each exactly as a press and
    // a lift would; lifts change nothing. Off, a lift lets go as before.
    [Theory]
    [InlineData(true, new[] { true, true, false, false })]
    [InlineData(false, new[] { true, false, true, false })]
    public void HoldToToggleMakesTheSecondPressTheLetGo(bool toggle, bool[] warpingAfterEach)
    {
        var f = new AppFixture(60).AtConfirm();
        Player.Preferences.HoldToToggle = toggle;
        var host = new PointerDriver(f);
        var seen = new List<bool>();
        foreach (bool down in new[] { true, false, true, false })
        {
            if (down)
            {
                host.Down(f.App.buttonWarp);
            }
            else
            {
                host.Up(f.App.buttonWarp);
            }
            seen.Add(f.App.warping);
            f.Frames(20);
        }
        Assert.Equal(warpingAfterEach, seen);
        Player.Reset();
    }

    /// <summary>A press made while the button still fades in (the app cannot act yet) begins the hold once it can, if still held.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressMadeWhileLockedBeginsTheHoldWhenTheLockEndsIfStillHeld(bool stillHeld)
    {
        var f = new AppFixture(60).AtConfirm();
        var pointer = new PointerDriver(f);
        f.App.canAct = false;
        pointer.Down(f.App.buttonWarp);
        f.Frames(30);
        Assert.False(f.App.warping);
        if (!stillHeld)
        {
            pointer.Up(f.App.buttonWarp);
        }
        f.App.canAct = true;
        f.Frames(2);
        Assert.Equal(stillHeld, f.App.warping);
        Assert.Equal(stillHeld, f.WarpRect.LocalScale.X > 1f);
        if (stillHeld)
        {
            pointer.Up(f.App.buttonWarp);
            Assert.False(f.App.warping);
        }
    }

    [Fact]
    public void FromQuitToStoryCompletesAWarpInTheTimeOfAHoldAndALiftStopsIt()
    {
        var f = new AppFixture(60).AtConfirm();
        f.App.canAct = false;
        f.App.FromQuitToStory();
        // The call frees the lock itself; otherwise the warp it starts would stand still.
        Assert.True(f.App.canAct);
        int frames = 0;
        while (!f.App.storyActivated)
        {
            f.Frames(1);
            frames++;
        }
        Assert.Equal(216, frames);

        var g = new AppFixture(60).AtConfirm();
        g.App.FromQuitToStory();
        g.Frames(50);
        var pointer = new PointerDriver(g);
        // Nothing is pressed during an automatic warp, so the button needs a press of its own
        // before a lift can reach it.
        pointer.Down(g.App.buttonWarp);
        pointer.Up(g.App.buttonWarp);
        Assert.False(g.App.warping);
    }

    /// <summary>
    /// The third case has no story text and goes through the quit route, which supplies "Quit
    /// ending" as the first line; the others hold the button.
    /// </summary>
    [Theory]
    [InlineData(false, false, "One/Two", "One")]
    [InlineData(false, true, "One/Two", "One")]
    [InlineData(false, true, "", "Quit ending")]
    public void TheLaunchHandsTheStoryOverAfter2Point8Seconds(bool second, bool special, string story, string firstLine)
    {
        // At 125 frames a second a step is exactly 0.008 seconds, so the times below are whole
        // frames: 0.8 is 100 and 2.8 is 350.
        var f = new AppFixture(125, second, special).AtConfirm(story);
        if (story == "")
        {
            f.App.ReturnToBase();
            f.SecondsUntilCanAct();
            f.App.FromQuitToStory();
        }
        else
        {
            f.App.PressWarp();
        }
        while (!f.App.storyActivated)
        {
            f.Frames(1);
        }
        Image cover = f.App.storyBackground.GetComponent<Image>()!;
        Color white = cover.Color;
        f.Seconds(0.8);
        Assert.Equal(white, cover.Color);
        // One frame past 0.8 seconds the darkening has begun. It ends at 0.8 + 0.008 + 1.192 =
        // 2.0, and 0.8 more on black brings the handover at 2.8.
        f.Seconds(0.008);
        Assert.NotEqual(white, cover.Color);
        f.Seconds(1.192);
        Assert.Equal(Color.Black, cover.Color);
        Assert.False(f.StoryScreen.ActiveSelf && StoryUI.instance!.active);
        f.Seconds(0.8);
        Assert.True(f.StoryScreen.ActiveSelf);
        Assert.False(f.App.baseUI[0].ActiveSelf);
        Assert.Equal(0, f.App.titleMoveDown.GetComponent<PanelGroup>()!.Alpha);
        Assert.True(StoryUI.instance!.active);
        Assert.Equal(firstLine, StoryUI.instance.dialogLines[0].text);
    }

    [Fact]
    public void InSecondPlayerModeAWarpLeadsInsideThePhoneInsteadOfAStory()
    {
        var f = new AppFixture(125, secondPlayer: true).AtConfirm();
        f.App.PressWarp();
        while (!f.App.storyActivated)
        {
            f.Frames(1);
        }
        f.Seconds(2.8);
        Assert.False(f.StoryScreen.ActiveSelf);
        Assert.False(f.App.canAct);
        PanelGroup fondu = f.App.fondu.GetComponent<PanelGroup>()!;
        Assert.Equal(Color.Black, f.App.fondu.GetComponent<Image>()!.Color);
        // The two checks stand one frame before and one frame after a full second. The test engine
        // has no such scene, so its log line about the failed load is the sign that the load was
        // asked for.
        f.Seconds(0.992);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains("InsidePhone2"));
        f.Seconds(0.016);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("'InsidePhone2' was not loaded"));
        f.Seconds(0.6);
        Assert.Equal(1, fondu.Alpha);
    }

    [Fact]
    public void QuitAppIsRefusedWhileLockedAndOtherwiseLeavesForOutsideAfterTwoSeconds()
    {
        var f = new AppFixture(125).AtBase();
        f.App.canAct = false;
        f.App.QuitApp();
        // Three seconds outlast the two-second delay, so a quit that had been accepted would show
        // in the log by now.
        f.Seconds(3);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains("OutsidePhone2"));
        f.App.canAct = true;
        f.App.QuitApp();
        Assert.False(f.App.canAct);
        Assert.True(f.App.giveItBack);
        f.Seconds(1.992);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains("OutsidePhone2"));
        f.Seconds(0.016);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("'OutsidePhone2' was not loaded"));
    }

    [Fact]
    public void GotoStoryWithTheLockTakenDoesNothing()
    {
        var f = new AppFixture(125).AtConfirm();
        f.App.canAct = false;
        // Called directly, not through the button, so this shows that GotoStory checks the lock
        // itself.
        f.App.GotoStory();
        Assert.False(f.StoryScreen.ActiveSelf);
        Assert.False(StoryUI.instance!.active);
    }

    /// <summary>Pointer events through the engine's own dispatch.</summary>
    private sealed class PointerDriver(AppFixture f)
    {
        /// <summary>
        /// Input is cleared before the step so that nothing left over is dispatched with the press,
        /// and after it so that the press lasts a single frame. The position is worked out on each
        /// call because the button changes size during a warp.
        /// </summary>
        public void Down(SceneObject o)
        {
            f.Engine.Input.Clear();
            f.Engine.Input.PointerPosition = f.Engine.Layout.Bounds(o).Center;
            f.Engine.Input.PrimaryPressed = true;
            f.Engine.Step(f.Step);
            f.Engine.Input.Clear();
        }

        public void Up(SceneObject o)
        {
            f.Engine.Input.Clear();
            f.Engine.Input.PointerPosition = f.Engine.Layout.Bounds(o).Center;
            f.Engine.Input.PrimaryReleased = true;
            f.Engine.Step(f.Step);
            f.Engine.Input.Clear();
        }
    }
}
