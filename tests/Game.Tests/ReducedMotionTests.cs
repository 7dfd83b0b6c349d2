using System.Numerics;
using WhatFate.Game.Tests.App;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

/// <summary>Reduce motion: the warp turns gently, the head glides, items fade; the times that move the story stay.</summary>
public sealed class ReducedMotionTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    [Theory]
    [InlineData(60, 216)]
    [InlineData(30, 109)]
    public void The_warp_button_turns_gently_and_the_cover_is_opaque_after_the_same_frames(float fps, int frames)
    {
        var f = new AppFixture(fps).AtConfirm();
        f.Engine.Accessibility.ReduceMotion = true;
        f.App.PressWarp();
        int held = 0;
        float before = f.WarpRect.RotationDegrees;
        while (!f.App.storyActivated)
        {
            f.Frames(1);
            held++;
            Assert.True(held < 1000);
        }
        Assert.Equal(frames, held);
        // 24 degrees a second clockwise, whatever the frame rate: about 86 degrees over the 3.6 s hold.
        Assert.Equal(-AppGroup.GentleTurnDegreesPerSecond * held / fps, f.WarpRect.RotationDegrees - before, 1);
    }

    [Fact]
    public void The_head_glides_to_each_stop_on_the_same_beats_without_a_bump()
    {
        var rig = new StageRig(new Vector2(-400, 0), new Vector2(400, 0));
        rig.Engine.Accessibility.ReduceMotion = true;
        rig.Head.Rect.AnchoredPosition = new Vector2(-400, 0);
        rig.Travel.HeadLeftToRight();
        // Stops 1 to 5 at x = -240, -80, 80, 240, 400; each glide takes 0.8 of the 1 s beat, easing
        // out (halfway through a glide the head has come three quarters of the way).
        (double At, float X)[] expected = [(0.0, -400), (0.8, -240), (1.4, -120), (1.8, -80), (4.8, 400), (6, 400)];
        foreach ((double at, float x) in expected)
        {
            rig.RunUntil(at);
            Assert.Equal(x, rig.HeadAt.X, 0);
            Assert.Equal(new Vector3(1, 1, 1), rig.Head.Rect.LocalScale);
        }
        rig.Travel.HeadRightToLeft();
        rig.RunUntil(6.1);
        Assert.Equal(new Vector3(-1, 1, 1), rig.Head.Rect.LocalScale);
    }

    [Fact]
    public void An_item_fades_in_halfway_along_stays_and_fades_out_in_the_flights_times()
    {
        var (engine, items) = ItemsRig.Build(new Vector2(-500, 0), new Vector2(500, 0));
        engine.Accessibility.ReduceMotion = true;
        items.pillsTransition();
        PanelGroup fade = items.Truc.GetComponent<PanelGroup>()!;
        // (frames at 60 a second, opacity)
        (int Frames, float Alpha)[] expected = [(0, 0), (12, 0.5f), (24, 1), (144, 1), (156, 0.5f)];
        int done = 0;
        foreach ((int frames, float alpha) in expected)
        {
            for (; done < frames; done++)
            {
                engine.Step(1f / 60);
            }
            Assert.Equal(alpha, fade.Alpha, 2);
            Assert.Equal(new Vector2(0, 0), items.Truc.Rect.AnchoredPosition);
            Assert.True(items.Truc.ActiveSelf);
            Assert.True(items.pills.ActiveSelf);
        }
        for (; done < 168; done++)
        {
            engine.Step(1f / 60);
        }
        Assert.False(items.Truc.ActiveSelf);
        // Off again, the next item flies at full opacity.
        engine.Accessibility.ReduceMotion = false;
        items.splintTransitionInverse();
        Assert.Equal(1, fade.Alpha);
        Assert.Equal(new Vector2(500, 0), items.Truc.Rect.AnchoredPosition);
    }
}
