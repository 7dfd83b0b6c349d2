/*
 * Checks that odd lengths of time neither stall the engine's clock and timers nor make them end
 * late. Each test steps a bare engine by hand with Step and reads the result from Time, DeltaTime,
 * FrameIndex or a list filled by callbacks. Tweens, delays, delayed tweens and routine waits are
 * tried side by side, because they must agree on when a length is over.
 */
namespace WhatFate.Platform.Tests;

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
        // An ordinary step first makes Time non-zero, so a clock that was reset would be noticed
        // as well as one that advanced wrongly.
        engine.Step(1f / 60);
        double before = engine.Time;
        engine.Step(dt);
        Assert.Equal(expected, engine.DeltaTime);
        // A NaN added to the clock would stay there, since every later sum with it is NaN too.
        Assert.Equal(before + expected, engine.Time, 6);
    }

    [Fact]
    public void Tweens_waits_and_delays_of_no_sane_length_end_at_once_instead_of_never()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        SceneObject obj = engine.CreateObject("O", scene: engine.Scenes.OpenNew("S"));
        PanelGroup group = engine.AddComponent<PanelGroup>(obj);
        var done = new List<string>();
        // Comparisons with NaN are false, so a timer that waits for "elapsed >= length" would
        // never end.
        engine.Tweens.Alpha(group, 0.5f, float.NaN).OnComplete(() => done.Add("tween"));
        engine.Tweens.Delay(float.NaN, () => done.Add("delay"));
        // The length is a plain 0 here, so the delay is the only odd number in this case.
        engine.Tweens.AnchorY(obj.Rect, 3f, 0f).SetDelay(float.NaN).OnComplete(() => done.Add("delayed tween"));
        IEnumerable<Wait?> Steps()
        {
            yield return Wait.Seconds(float.NaN);
            done.Add("routine");
        }
        engine.AddComponent<Probe>(obj).StartRoutine(Steps());
        engine.Step(1f / 60);
        // One step ends all four, the tweens and the delay in the order they were made and the
        // routine after them.
        Assert.Equal(["tween", "delay", "delayed tween", "routine"], done);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(3f, obj.Rect.AnchoredPosition.Y);
    }

    // A long timer of many short frames ends on the frame that reaches its length, not one later:
    // at 60 fps a 13 s delay is 780 frames (the outside phone's ring, the pharmacy's load).
    [Theory]
    [InlineData("delay", 13f, 60)]
    [InlineData("tween", 13f, 60)]
    [InlineData("delayed tween", 13f, 60)]
    [InlineData("routine", 13f, 60)]
    [InlineData("delay", 19f, 60)]
    [InlineData("delay", 30f, 30)]
    [InlineData("routine", 30f, 144)]
    public void A_long_timer_ends_on_the_frame_that_reaches_its_length(string kind, float seconds, int fps)
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        SceneObject obj = engine.CreateObject("O", scene: engine.Scenes.OpenNew("S"));
        PanelGroup group = engine.AddComponent<PanelGroup>(obj);
        long endedAt = -1;
        // Called from inside a step, so it records the index of the frame that ended the timer.
        void End() => endedAt = engine.FrameIndex;
        IEnumerable<Wait?> Steps()
        {
            yield return Wait.Seconds(seconds);
            End();
        }
        engine.Step(1f / fps); // frame 1 makes the timer; it counts from frame 2
        switch (kind)
        {
            case "delay": engine.Tweens.Delay(seconds, End); break;
            case "tween": engine.Tweens.Alpha(group, 0f, seconds).OnComplete(End); break;
            // The length is split in two: 13 s becomes a 10 s delay and a 3 s tween, and passing
            // from one to the other must not cost a frame.
            case "delayed tween": engine.Tweens.Alpha(group, 0f, 3f).SetDelay(seconds - 3f).OnComplete(End); break;
            default: engine.AddComponent<Probe>(obj).StartRoutine(Steps()); break;
        }
        long frames = (long)Math.Round(seconds * fps);
        // 1f / fps is rounded, so a plain running sum can fall just short on the due frame. The
        // five spare frames let a late timer show its real frame instead of -1.
        for (int i = 0; i < frames + 5 && endedAt < 0; i++)
        {
            engine.Step(1f / fps);
        }
        // The extra 1 is the frame that made the timer: 13 s at 60 fps is 780 frames, so it ends
        // on frame 781.
        Assert.Equal(1 + frames, endedAt);
    }
}
