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
        engine.Step(Step);
        engine.Step(2f);
        Assert.Equal(["a", "b", "c"], calls);
        engine.Step(2f);
        Assert.Equal(["a", "b", "c", "d"], calls);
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
        engine.Tweens.AnchorY(obj.Rect, 10f, 0.3f).OnComplete(() => ends.Add("slow"));
        engine.Tweens.Scale(obj.Rect, System.Numerics.Vector3.Zero, 0.1f).OnComplete(() => ends.Add("fast"));
        engine.Step(Step);
        engine.Step(2f);
        Assert.Equal(["fast", "slow"], ends);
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
        Assert.Single(marks);
        engine.Step(2f);
        engine.Step(2f);
        engine.Step(2f);
        Assert.Equal(3, marks.Count);
        Assert.True(marks[1] - marks[0] >= Engine.MaxFrameSeconds - 1e-4);
    }
}

public sealed class OddTimeTests
{
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, Engine.MaxFrameSeconds)]
    public void A_frame_time_that_is_not_a_sane_number_advances_nothing_or_the_cap(float dt, float expected)
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        engine.Step(1f / 60);
        double before = engine.Time;
        engine.Step(dt);
        Assert.Equal(expected, engine.DeltaTime);
        Assert.Equal(before + expected, engine.Time, 6);
    }

    [Fact]
    public void Tweens_waits_and_delays_of_no_sane_length_end_at_once_instead_of_never()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        SceneObject obj = engine.CreateObject("O", scene: engine.Scenes.OpenNew("S"));
        PanelGroup group = engine.AddComponent<PanelGroup>(obj);
        var done = new List<string>();
        engine.Tweens.Alpha(group, 0.5f, float.NaN).OnComplete(() => done.Add("tween"));
        engine.Tweens.Delay(float.NaN, () => done.Add("delay"));
        engine.Tweens.AnchorY(obj.Rect, 3f, 0f).SetDelay(float.NaN).OnComplete(() => done.Add("delayed tween"));
        IEnumerable<Wait?> Steps()
        {
            yield return Wait.Seconds(float.NaN);
            done.Add("routine");
        }
        engine.AddComponent<Probe>(obj).StartRoutine(Steps());
        engine.Step(1f / 60);
        Assert.Equal(["tween", "delay", "delayed tween", "routine"], done);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(3f, obj.Rect.AnchoredPosition.Y);
    }
}

public sealed class SlowHostTests
{
    /// <summary>Logs the game time of every frame that carries a tap.</summary>
    public sealed class TapClock : Component
    {
        protected internal override void OnUpdate(float dt)
        {
            if (Engine.Input.Tap)
            {
                Engine.Log.Write(FormattableString.Invariant($"{Engine.Time:0.000}"));
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(60f)]
    public void Scripted_input_arrives_at_its_game_time_even_when_frames_are_longer_than_the_cap(float fps)
    {
        var host = new HeadlessHost(new ContentLibrary(Path.GetTempPath(), TestContent.Registry), fps);
        host.Engine.AddComponent<TapClock>(host.Engine.CreateObject("Clock", scene: host.Engine.Scenes.OpenNew("S")));
        host.SetScript(InputScript.Parse("1.0 tap\n2.5 tap\n"));
        host.RunUntil(4);
        double[] times = host.Engine.Log.Lines.Select(double.Parse).ToArray();
        Assert.Equal(2, times.Length);
        Assert.InRange(times[0], 1.0 - 1e-3, 1.0 + Engine.MaxFrameSeconds);
        Assert.InRange(times[1], 2.5 - 1e-3, 2.5 + Engine.MaxFrameSeconds);
    }
}
