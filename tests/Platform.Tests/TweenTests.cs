/*
 * Checks tweens, delayed calls and easing curves by stepping an engine by hand at 1/60 s, so that
 * times turn into step counts: 30 steps are half a second. Setup makes an engine with one panel
 * object in a scene built in code, so no scene file is needed. The tests start tweens on the
 * panel's alpha or position, step, and compare the values and the callbacks that ran.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

public sealed class TweenTests
{
    private const float Step = 1f / 60;

    private static (Engine Engine, SceneObject Obj, PanelGroup Group) Setup()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("T");
        SceneObject obj = engine.CreateObject("Panel", scene: scene);
        return (engine, obj, engine.AddComponent<PanelGroup>(obj));
    }

    [Fact]
    public void A_tween_ends_on_the_exact_step_and_completes_once()
    {
        var (engine, _, group) = Setup();
        int completions = 0;
        engine.Tweens.Alpha(group, 0f, 1f).OnComplete(() => completions++);
        // 59 steps leave the 1 s tween one step short, so alpha is still above 0. The sixtieth
        // must land on exactly 0, whatever rounding the summed float steps carry.
        for (int i = 0; i < 59; i++)
        {
            engine.Step(Step);
        }
        Assert.True(group.Alpha > 0f);
        Assert.Equal(0, completions);
        engine.Step(Step);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, completions);
        engine.Step(Step);
        Assert.Equal(1, completions);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void A_zero_length_tween_ends_at_its_first_update_not_at_once()
    {
        var (engine, obj, group) = Setup();
        bool done = false;
        engine.Tweens.AnchorPos(obj.Rect, new Vector2(10, 20), 0f).OnComplete(() => done = true);
        engine.Tweens.Alpha(group, 0.25f, 0f);
        // Nothing may happen before the first Step. That is what lets OnComplete be attached after
        // the tween has been made, even when its length is 0.
        Assert.False(done);
        Assert.Equal(Vector2.Zero, obj.Rect.AnchoredPosition);
        engine.Step(Step);
        Assert.True(done);
        Assert.Equal(new Vector2(10, 20), obj.Rect.AnchoredPosition);
        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_tween_starts()
    {
        var (engine, _, group) = Setup();
        engine.Tweens.Alpha(group, 0f, 1f);
        // Set after the tween is made but before its first step. Running from 0.5 to 0, it stands
        // at 0.25 after half of its second; a start value read at creation would miss the 0.5.
        group.Alpha = 0.5f;
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(0.25f, group.Alpha, 3);
    }

    [Fact]
    public void A_delay_holds_the_start_and_its_overshoot_carries_into_the_tween()
    {
        var (engine, _, group) = Setup();
        engine.Tweens.Alpha(group, 0f, 1f).SetDelay(0.5f);
        group.Alpha = 1f;
        // The 0.5 s delay is 30 steps long, so after 29 the tween has not yet written to alpha.
        for (int i = 0; i < 29; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(1f, group.Alpha);
        group.Alpha = 0.8f; // read at the start, on the step where the delay runs out
        // These 31 steps make 60 in total, or 1 s: 0.5 s of delay and 0.5 s of tween. Alpha has
        // gone half way from 0.8 to 0, which is 0.4.
        for (int i = 0; i < 31; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(0.4f, group.Alpha, 3);
    }

    [Fact]
    public void Killing_stops_the_tween_where_it_stands_and_runs_no_completion()
    {
        var (engine, obj, group) = Setup();
        bool completed = false, called = false;
        engine.Tweens.Alpha(group, 0f, 1f).OnComplete(() => completed = true);
        engine.Tweens.Delay(0.5f, () => called = true, obj);
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Step);
        }
        float where = group.Alpha;
        // The tween was made on the PanelGroup, but killing by the object that holds the component
        // reaches it too.
        engine.Tweens.Kill(obj);
        Assert.Equal(0, engine.Tweens.CountFor(obj));
        // Another 60 steps run well past the tween's natural end, so a tween still alive would
        // have moved alpha and completed.
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(where, group.Alpha);
        Assert.False(completed);
        Assert.True(called); // a delayed call is not a tween of the object
    }

    [Fact]
    public void Tweens_and_delayed_calls_of_a_destroyed_object_are_dropped_but_unbound_calls_survive()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("T");
        SceneObject obj = engine.CreateObject("Panel", scene: scene);
        PanelGroup group = engine.AddComponent<PanelGroup>(obj);
        var calls = new List<string>();
        engine.Tweens.Alpha(group, 0f, 1f).OnComplete(() => calls.Add("tween"));
        engine.Tweens.Delay(0.5f, () => calls.Add("bound"), obj);
        engine.Tweens.Delay(0.5f, () => calls.Add("free"));
        engine.Step(Step);
        engine.Scenes.UnloadAll();
        // 90 steps are 1.5 s, longer than the 1 s tween and the two 0.5 s calls, so a callback
        // that outlived the object would have run by now.
        for (int i = 0; i < 90; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(["free"], calls);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void Tweens_made_by_a_completion_wait_for_the_next_frame()
    {
        var (engine, _, group) = Setup();
        // If the second zero-length tween were updated in the same step, alpha would already be 0
        // at the first check instead of 0.5.
        engine.Tweens.Alpha(group, 0.5f, 0f).OnComplete(() => engine.Tweens.Alpha(group, 0f, 0f));
        engine.Step(Step);
        Assert.Equal(0.5f, group.Alpha);
        engine.Step(Step);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    public void Easings_at_half_way_and_their_ends(Ease ease, float atHalf)
    {
        // The expected values are powers of one half: InQuad gives 0.5 * 0.5 = 0.25, and OutCubic
        // gives 1 - 0.5 * 0.5 * 0.5 = 0.875.
        Assert.Equal(atHalf, Easing.Apply(ease, 0.5f), 5);
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
    }

    [Fact]
    public void An_eased_tween_follows_its_curve()
    {
        var (engine, obj, _) = Setup();
        engine.Tweens.AnchorY(obj.Rect, 100f, 1f).SetEase(Ease.OutCubic);
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Step);
        }
        // OutCubic is at 0.875 half way, which is 87.5 on the way from 0 to 100; a linear tween
        // would be at 50.
        Assert.Equal(87.5f, obj.Rect.AnchoredPosition.Y, 2);
    }
}
