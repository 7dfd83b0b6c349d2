/*
 * Checks the timing and the ending of tween sequences, on an engine stepped by hand with no host.
 * Setup gives an owner object with two panel groups below it, and the tests fade those groups
 * while stepping a known number of frames. Expected alphas follow from frames run over fade
 * length, and lists or flags filled by Do steps show which steps were reached. The ways to end a
 * sequence covered here are Stop, Kill, being replaced in a slot and the owner's destruction.
 */
namespace WhatFate.Platform.Tests;

public sealed class SequenceTests
{
    private const float Step = 1f / 60;

    private static (Engine Engine, SceneObject Obj, PanelGroup A, PanelGroup B) Setup()
    {
        // No content file is needed, as the scene is made in code; the temp folder merely gives
        // the library a root.
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("T");
        SceneObject obj = engine.CreateObject("Owner", scene: scene);
        PanelGroup a = engine.AddComponent<PanelGroup>(engine.CreateObject("A", obj));
        PanelGroup b = engine.AddComponent<PanelGroup>(engine.CreateObject("B", obj));
        return (engine, obj, a, b);
    }

    private static void Run(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(Step);
        }
    }

    /// <summary>
    /// Two frame rates are used because the waits fall on different frame boundaries in each; the
    /// sequence must agree with the nested calls in both.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_sequence_keeps_the_frames_of_the_nested_completions_it_replaces(int fps)
    {
        var (engine, obj, a, b) = Setup();
        var nested = new List<(string, long)>();
        var sequenced = new List<(string, long)>();
        // Frame numbers are recorded instead of times, so a step that comes even one frame late
        // makes the lists differ.
        void Mark(List<(string, long)> log, string what) => log.Add((what, engine.FrameIndex));
        Tweener t = engine.Tweens;

        // The old way: each step made inside the previous one's completion.
        t.Alpha(a, 0.5f, 0.3f).OnComplete(() =>
        {
            Mark(nested, "faded");
            t.Delay(0.25f, () =>
            {
                Mark(nested, "waited");
                t.Number(() => 0f, 1f, 0.1f, _ => { }, obj).OnComplete(() => Mark(nested, "counted"));
            }, obj);
        });
        t.Sequence(obj)
            .Then(() => t.Alpha(b, 0.5f, 0.3f))
            .Do(() => Mark(sequenced, "faded"))
            .Wait(0.25f)
            .Do(() => Mark(sequenced, "waited"))
            .Then(() => t.Number(() => 0f, 1f, 0.1f, _ => { }, obj))
            .Do(() => Mark(sequenced, "counted"))
            .Start();

        // This runs one second of game time. The steps need 0.3 + 0.25 + 0.1 = 0.65 s, which
        // leaves room for the frames lost between them.
        for (int i = 0; i < fps; i++)
        {
            engine.Step(1f / fps);
        }

        // Without this count, two lists that both stayed short or empty would pass as equal.
        Assert.Equal(3, nested.Count);
        Assert.Equal(nested, sequenced);
    }

    [Fact]
    public void Stop_lets_the_step_under_way_finish_and_drops_the_rest_while_kill_ends_it_where_it_stands()
    {
        var (engine, obj, a, b) = Setup();
        Tweener t = engine.Tweens;
        bool afterStopped = false, afterKilled = false;
        Sequence stopped = t.Sequence(obj).Then(() => t.Alpha(a, 0f, 0.5f)).Do(() => afterStopped = true).Start();
        Sequence killed = t.Sequence(obj).Then(() => t.Alpha(b, 0f, 0.5f)).Do(() => afterKilled = true).Start();

        // 15 frames are 0.25 s, half of each 0.5 s fade, so both alphas stand near 0.5 when the
        // sequences are ended. The next 30 frames are enough for the stopped one's fade to reach
        // 0.
        Run(engine, 15);
        stopped.Stop();
        killed.Kill();
        Run(engine, 30);

        Assert.Equal(0f, a.Alpha);
        Assert.InRange(b.Alpha, 0.45f, 0.55f);
        Assert.False(afterStopped);
        Assert.False(afterKilled);
        Assert.True(stopped.IsDone && killed.IsDone);
    }

    [Fact]
    public void A_slot_runs_one_sequence_at_a_time_and_actions_that_end_it_stop_what_follows()
    {
        var (engine, obj, a, b) = Setup();
        Tweener t = engine.Tweens;
        var slot = new SequenceSlot();
        var log = new List<string>();
        // Neither sequence given to the slot is started here; Run does that. With starts the fade
        // of b beside the fade of a, and 10 frames take both about a third of the way down.
        slot.Run(t.Sequence(obj).With(() => t.Alpha(b, 0f, 0.5f)).Then(() => t.Alpha(a, 0f, 0.5f)).Do(() => log.Add("hidden")));
        Run(engine, 10);
        // A show started during the hide: the hide's fade ends where it stands and never completes.
        slot.Run(t.Sequence(obj).Then(() => t.Alpha(a, 1f, 0.2f)).Do(() => log.Add("shown")).Do(slot.Kill).Do(() => log.Add("never")));
        Run(engine, 40);

        Assert.Equal(["shown"], log);
        Assert.Equal(1f, a.Alpha);
        // What the hide started alongside ended with it.
        Assert.InRange(b.Alpha, 0.6f, 0.75f);
        Assert.Null(slot.Running);
    }

    [Fact]
    public void Destroying_the_owner_drops_its_waits()
    {
        var (engine, obj, _, _) = Setup();
        bool ran = false;
        engine.Tweens.Sequence(obj).Wait(0.1f).Do(() => ran = true).Start();
        engine.Scenes.UnloadAll();
        // 20 frames are about 0.33 s, well past the 0.1 s wait, so the action would have run had
        // the wait outlived its owner.
        Run(engine, 20);
        Assert.False(ran);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void A_started_sequence_takes_no_more_steps()
    {
        var (engine, obj, _, _) = Setup();
        // A sequence made of immediate actions alone finishes inside Start, before any frame is
        // stepped.
        Sequence s = engine.Tweens.Sequence(obj).Do(() => { }).Start();
        Assert.True(s.IsDone);
        Assert.Throws<InvalidOperationException>(() => s.Wait(1f));
        Assert.Throws<InvalidOperationException>(() => s.Start());
    }
}
