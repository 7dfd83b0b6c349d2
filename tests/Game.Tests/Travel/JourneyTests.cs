/*
 * Follows whole journeys on StageRig's stage from the first call to the scene load and the fade
 * after it. Each test starts one journey, checks what the call sets at once, then steps through
 * the expected times with At. At returns at once if its condition already holds, and fails if that
 * is too early, so the checks must stand in time order. Times are absolute engine seconds, and an
 * added F stands for an event expected one frame after the full beat.
 */
using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

// Stage of the rig: depart (-400, 0), arrive (400, 0), so stop k is at x = -400 + 160 k.
public sealed class JourneyTests
{
    private const float F = StageRig.Frame;

    /// <summary>
    /// Stop 0 is at -400, stop 2 at -80 and stop 5 at 400. These whole numbers are exact as floats,
    /// so positions can be compared with ==.
    /// </summary>
    private static float StopX(int k) => -400 + 160 * k;

    [Fact]
    public void Pharmacy_crosses_and_comes_back_with_two_captions()
    {
        var rig = new StageRig();
        // Leaves the stage as an earlier journey might: wrong sprite, mirrored head, What showing,
        // caption half visible. The checks after the call prove that the journey resets these
        // itself.
        rig.HeadImage.Sprite = StageRig.HeadWhatSprite;
        rig.Head.Rect.LocalScale = new Vector3(-1, 1, 1);
        rig.Buttons.SetActive(false);
        rig.What.SetActive(true);
        rig.CaptionGroup.Alpha = 0.7f;

        rig.Travel.GotoPharma("Next");

        Assert.Same(StageRig.HeadSprite, rig.HeadImage.Sprite);
        Assert.Equal(1, rig.HeadFacing);
        Assert.Equal(new Vector2(-400, 0), rig.HeadAt);
        Assert.Equal(0f, rig.CaptionGroup.Alpha);
        // The buttons are missing because the test hid them; this journey does not bring them back
        // until its end.
        Assert.Equal(["Head", "itemText", "WindowSteveFrom", "Pharma"], Shown(rig));
        rig.At(1, () => rig.Stage.Alpha == 1f, "stage in");
        for (int k = 1; k <= 5; k++)
        {
            // One hop a second: stop 1 at 2 s up to stop 5 at 6 s.
            rig.At(1 + k, () => rig.HeadAt.X == StopX(k), $"hop to stop {k}");
        }
        rig.At(7, () => rig.Caption.Text == "Painkillers", "first caption");
        Assert.Equal(["pills"], ItemsRig.Shown(rig.Items));
        Assert.True(rig.Items.Truc.ActiveSelf);
        rig.At(10, () => rig.Caption.Text == "Splint", "second caption");
        Assert.Equal(["splint"], ItemsRig.Shown(rig.Items));
        rig.At(13, () => rig.HeadFacing == -1, "turn");
        for (int k = 4; k >= 0; k--)
        {
            // The way back counts down: stop 4 at 14 s, stop 0 at 18 s.
            rig.At(18 - k, () => rig.HeadAt.X == StopX(k), $"hop back to stop {k}");
        }
        rig.At(19 + F, () => rig.IsOpen("Next"), "load");
        Assert.False(rig.IsOpen("Start"));
        rig.RunUntil(19.5);
        // Here the load comes first and the fade later, so the stage still covers the new scene
        // fully.
        Assert.Equal(1f, rig.Stage.Alpha);
        rig.At(21 + F, () => rig.Buttons.ActiveSelf, "buttons after the fade");
        Assert.Equal(0f, rig.Stage.Alpha);
        Assert.True(rig.Head.ActiveSelf);
    }

    [Fact]
    public void Outside_phone_ends_halfway_back_with_What_mirrored_once_per_run()
    {
        var rig = new StageRig();
        rig.Travel.GotoOutsidePhone("Next");

        Assert.Equal(["Head", "itemText", "buttons", "WindowSteveFrom", "Market"], Shown(rig));
        rig.At(7, () => rig.Caption.Text == "Cans", "first caption");
        Assert.Equal(["raveClosed"], ItemsRig.Shown(rig.Items));
        rig.At(10, () => rig.Caption.Text == "Portable Stove", "second caption");
        Assert.Equal(["stove"], ItemsRig.Shown(rig.Items));
        rig.At(13, () => rig.HeadFacing == -1, "turn");
        // Hops back at 14, 15 and 16 s reach stops 4, 3 and 2, and there the head stays.
        rig.At(16, () => rig.HeadAt.X == StopX(2), "last hop");
        rig.At(18, () => rig.What.ActiveSelf, "What");
        Assert.Same(StageRig.HeadWhatSprite, rig.HeadImage.Sprite);
        Assert.Equal(-1f, rig.What.Rect.LocalScale.X);
        rig.At(19 + F, () => rig.IsOpen("Next"), "load");
        rig.RunUntil(22);
        // Nothing resets the head after the journey; the next one has to do so.
        Assert.Equal(-1, rig.HeadFacing);
        Assert.Equal(StopX(2), rig.HeadAt.X);

        rig.Travel.GotoOutsidePhone("Next");
        Assert.False(rig.What.ActiveSelf);
        rig.RunUntil(22 + 18.5);
        Assert.True(rig.What.ActiveSelf);
        // What's scale changes sign on each run instead of being set, so the first run shows -1
        // and the second 1. The second run starts at 22 s and shows What 18 s later, at 40 s, just
        // before this check.
        Assert.Equal(1f, rig.What.Rect.LocalScale.X);
    }

    [Fact]
    public void Night_enlarges_the_caption_until_the_stage_has_faded_out()
    {
        var rig = new StageRig(captionSize: 40);
        rig.Travel.Sleep("Next");

        // 40 times 1.3 is 52. The first check wants the exact float product, the second allows for
        // rounding.
        Assert.Equal(40f * 1.3f, rig.Caption.FontSize);
        Assert.Equal(52f, rig.Caption.FontSize, 4);
        Assert.False(rig.Head.ActiveSelf);
        Assert.False(rig.Buttons.ActiveSelf);
        rig.Host.Frame();
        Assert.Equal(1f, rig.CaptionGroup.Alpha);
        Assert.Equal("The next morning...", rig.Caption.Text);
        rig.RunUntil(5 + 0.5 * F);
        // Half a frame past 5 s the caption is still full: it must not start to fade before the
        // load.
        Assert.Equal(1f, rig.CaptionGroup.Alpha);
        rig.At(5 + F, () => rig.IsOpen("Next"), "load");
        rig.At(5 + 2 * F + 1.35, () => rig.CaptionGroup.Alpha == 0f, "caption out");
        // Font, head and buttons come back together, when the stage's fade-out completes.
        rig.At(7 + F, () => rig.Caption.FontSize == 40f || rig.Head.ActiveSelf || rig.Buttons.ActiveSelf, "back");
        // The wait above ends as soon as any one of the three is back, so these checks fail if the
        // others return in a later frame.
        Assert.Equal(40f, rig.Caption.FontSize);
        Assert.True(rig.Head.ActiveSelf);
        Assert.True(rig.Buttons.ActiveSelf);
    }

    [Fact]
    public void App_keeps_an_invisible_stage_invisible()
    {
        var rig = new StageRig();
        rig.Head.SetActive(false);
        rig.Travel.GotoApp("Next");

        Assert.True(rig.Head.ActiveSelf);
        Assert.Equal(["Head", "itemText", "buttons", "WindowEmptyTo"], Shown(rig));
        Assert.Equal(StopX(0), rig.HeadAt.X);
        // A stage that becomes visible also ends the wait, so even a brief flash before the load
        // fails the test by coming too early.
        rig.At(3 + F, () => rig.IsOpen("Next") || rig.Stage.Alpha != 0f, "load");
        Assert.Equal(0f, rig.Stage.Alpha);
    }

    [Fact]
    public void Inside_phone_starts_facing_left_at_stop_two()
    {
        var rig = new StageRig();
        rig.HeadImage.Sprite = StageRig.HeadWhatSprite;
        rig.Travel.GotoInsidePhone("Next");

        Assert.Equal(-1, rig.HeadFacing);
        Assert.Equal(StopX(2), rig.HeadAt.X);
        Assert.Same(StageRig.HeadSprite, rig.HeadImage.Sprite);
        Assert.Equal(["Head", "itemText", "buttons", "WindowSteveFrom", "Market"], Shown(rig));
        rig.At(2, () => rig.HeadAt.X == StopX(1), "hop to stop 1");
        Assert.Equal(-1, rig.HeadFacing);
        rig.At(3, () => rig.HeadAt.X == StopX(0), "hop to stop 0");
        rig.At(4 + F, () => rig.Stage.Alpha < 1f, "fade out");
        // The load falls half a second into the fade, unlike the pharmacy journey, where the fade
        // follows the load.
        rig.At(4.5 + F, () => rig.IsOpen("Next"), "load");
    }

    [Fact]
    public void House_at_noon_fades_then_loads_and_shows_no_buttons()
    {
        var rig = new StageRig();
        rig.Buttons.SetActive(false);
        rig.Travel.GotoHouse1Midi("Next");

        Assert.Equal(StopX(4), rig.HeadAt.X);
        Assert.Equal(["Head", "itemText", "WindowEmptyTo", "SteveOnLea"], Shown(rig));
        rig.At(0.8, () => rig.Stage.Alpha == 1f, "stage in");
        rig.At(2, () => rig.HeadAt.X == StopX(5), "last step");
        rig.At(4 + F, () => rig.Stage.Alpha < 1f, "fade out");
        rig.At(4.5 + F, () => rig.IsOpen("Next"), "load");
        rig.RunUntil(8);
        Assert.Equal(0f, rig.Stage.Alpha);
        // The buttons were hidden before the journey and stay so even after the fade, whereas the
        // pharmacy journey turns them on.
        Assert.False(rig.Buttons.ActiveSelf);
    }

    [Fact]
    public void Accident_ends_on_the_second_picture_with_What()
    {
        var rig = new StageRig();
        rig.Travel.GotoAccident("Next");

        Assert.Equal(["Head", "itemText", "buttons", "WindowEmptyTo"], Shown(rig));
        rig.At(5, () => rig.HeadAt.X == StopX(4), "last hop");
        rig.At(6, () => rig.What.ActiveSelf, "What");
        Assert.Same(StageRig.HeadWhatSprite, rig.HeadImage.Sprite);
        Assert.Equal(1, rig.HeadFacing);
        // The load follows What by a single frame, with no pause to look at it.
        rig.At(6 + F, () => rig.IsOpen("Next"), "load");
    }

    // Active children of the stage, markers aside, in their order on the stage.
    private static string[] Shown(StageRig rig) => rig.Travel.SceneObject.Children
        .Where(c => c.ActiveSelf && c.Name is not ("depart" or "arrive"))
        .Select(c => c.Name).ToArray();
}
