/*
 * Steps an engine by hand with one short frame and then frames of 2 s, and checks what tweens,
 * delayed calls and routines do when much falls due at once. The short frame comes first in each
 * test, so the long one meets things already under way. With the cap at a third of a second, the
 * two together cover about 0.35 s, and the durations in the tests are chosen on either side of
 * that. Callbacks append to lists, whose order is then compared.
 */
namespace WhatFate.Platform.Tests;

/// <summary>A frame that took 2 s advances the game by the engine's cap only, and keeps every timed thing in order.</summary>
public sealed class StallTests
{
    private const float Step = 1f / 60;

    private static (Engine Engine, SceneObject Obj) Setup()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        SceneObject obj = engine.CreateObject("Thing", scene: engine.Scenes.OpenNew("S"));
        return (engine, obj);
    }

    [Fact]
    public void A_two_second_frame_moves_a_tween_by_a_third_of_a_second_only()
    {
        var (engine, obj) = Setup();
        PanelGroup group = engine.AddComponent<PanelGroup>(obj);
        engine.Tweens.Alpha(group, 0f, 1f);
        engine.Step(Step);
        float before = group.Alpha;
        double time = engine.Time;
        engine.Step(2f);
        Assert.Equal(Engine.MaxFrameSeconds, engine.DeltaTime);
        Assert.Equal(time + Engine.MaxFrameSeconds, engine.Time, 5);
        // The fade goes from 1 to 0 in 1 s, so alpha falls by as much as game time advances.
        Assert.Equal(before - Engine.MaxFrameSeconds, group.Alpha, 4);
    }

    [Fact]
    public void Delayed_calls_due_within_one_long_frame_run_once_each_in_the_order_they_were_due()
    {
        var (engine, obj) = Setup();
        var calls = new List<string>();
        // Made in the opposite order to the one they are due in.
        engine.Tweens.Delay(0.30f, () => calls.Add("c"), obj);
        engine.Tweens.Delay(0.20f, () => calls.Add("b"));
        engine.Tweens.Delay(0.10f, () => calls.Add("a"), obj);
        engine.Tweens.Delay(0.50f, () => calls.Add("d"));
        // After this step and the next about 0.35 s have passed: a, b and c are due, while d at
        // 0.50 s needs the second long frame.
        engine.Step(Step);
        engine.Step(2f);
        Assert.Equal(["a", "b", "c"], calls);
        engine.Step(2f);
        Assert.Equal(["a", "b", "c", "d"], calls);
        // One more second of short frames shows that calls already made do not come round again.
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(["a", "b", "c", "d"], calls);
    }

    [Fact]
    public void Tween_completions_in_one_long_frame_come_in_the_order_the_tweens_ended()
    {
        var (engine, obj) = Setup();
        var ends = new List<string>();
        // The slower tween is made first, so the order of creation would give the wrong answer;
        // the completions must be sorted by the moment each tween ended.
        engine.Tweens.AnchorY(obj.Rect, 10f, 0.3f).OnComplete(() => ends.Add("slow"));
        engine.Tweens.Scale(obj.Rect, System.Numerics.Vector3.Zero, 0.1f).OnComplete(() => ends.Add("fast"));
        engine.Step(Step);
        engine.Step(2f);
        Assert.Equal(["fast", "slow"], ends);
        // The tween ended well inside the long frame, and its value must be exactly the target,
        // with no overshoot.
        Assert.Equal(10f, obj.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void A_completion_that_kills_a_tween_ending_later_in_the_same_frame_stops_its_completion()
    {
        var (engine, obj) = Setup();
        SceneObject other = engine.CreateObject("Other", obj);
        var ends = new List<string>();
        engine.Tweens.AnchorY(other.Rect, 10f, 0.3f).OnComplete(() => ends.Add("later"));
        engine.Tweens.AnchorY(obj.Rect, 10f, 0.1f).OnComplete(() =>
        {
            ends.Add("first");
            // Kill takes the object, and so reaches the tween on its Rect. That tween is also past
            // its end in this frame, but its completion has not been called yet and must now be
            // dropped.
            engine.Tweens.Kill(other);
        });
        engine.Step(Step);
        engine.Step(2f);
        Assert.Equal(["first"], ends);
    }

    [Fact]
    public void A_routine_waits_out_each_wait_however_long_the_frames()
    {
        var (engine, obj) = Setup();
        // The Probe is here simply as a component that can run a routine.
        var host = engine.AddComponent<Probe>(obj);
        var marks = new List<double>();
        IEnumerable<Wait?> Steps()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.Seconds(0.1f);
                marks.Add(engine.Time);
            }
        }
        host.StartRoutine(Steps());
        engine.Step(Step);
        engine.Step(2f);
        // The 0.35 s gone by would hold all three waits of 0.1 s, yet one mark is made: the next
        // wait begins when the routine resumes and is not served from the rest of the same frame.
        Assert.Single(marks);
        engine.Step(2f);
        engine.Step(2f);
        engine.Step(2f);
        Assert.Equal(3, marks.Count);
        // The second wait therefore takes a whole capped frame of game time, not 0.1 s. The small
        // allowance is for rounding.
        Assert.True(marks[1] - marks[0] >= Engine.MaxFrameSeconds - 1e-4);
    }
}
