using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Soak;

/// <summary>
/// Twenty playthroughs of the whole story in one engine, each ended as a new game would end it
/// (every scene and kept object destroyed): what is alive afterwards must come back to the same
/// level every time, and managed memory must not creep. Its project holds no other test, so
/// nothing else allocates in its process while it measures.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>No playthrough lasts longer than this in game time.</summary>
    private const double MaxSeconds = 1800;

    private static string GoldenDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "..", "Golden");

    private const int Runs = 20;

    // Managed memory settles in the first runs (caches filling): those runs are played first
    // and not measured.
    private const int WarmUpRuns = 15;

    private sealed record Level(int Objects, int Components, int Tweens, int Routines, long Bytes);

    [Fact]
    public void Twenty_playthroughs_leave_nothing_behind()
    {
        InputScript script = InputScript.Parse(
            File.ReadAllText(Path.Combine(GoldenDir(), "playthrough.input")), "playthrough.input");
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Seed = 7, CatchComponentErrors = false });
        host.Engine.Log.Keep = false;
        var levels = new List<Level>();
        for (int run = 0; run < WarmUpRuns + Runs; run++)
        {
            double start = host.Engine.Time;
            host.SetScript(InputScript.FromEvents(script.Events.Select(e => e with { Time = e.Time + start })));
            host.Engine.Scenes.StartAt(Options.FirstScene);
            Assert.True(host.RunUntil(() => Autoplay.StoryEnded(host.Engine), start + MaxSeconds), $"run {run + 1} never reached the ending");
            List<WeakReference> world = Everything(host.Engine);
            host.Engine.Scenes.UnloadEverything();
            GameState.Reset();
            host.RunFor(3);
            Level level = Measure(host.Engine);
            // Nothing of the ended world may still be reachable: a direct test for a leak.
            Assert.All(world, w => Assert.False(w.IsAlive, $"run {run + 1} left {w.Target} reachable"));
            if (run >= WarmUpRuns)
            {
                levels.Add(level);
            }
        }
        foreach ((Level l, int i) in levels.Select((l, i) => (l, i)))
        {
            output.WriteLine($"run {i + 1}: {l.Objects} objects, {l.Components} components, {l.Tweens} tweens and calls, {l.Routines} routines, {l.Bytes / 1024} KiB");
        }
        Assert.All(levels, l => Assert.Equal(levels[0] with { Bytes = 0 }, l with { Bytes = 0 }));
        Assert.Equal(new Level(0, 0, 0, 0, 0), levels[0] with { Bytes = 0 });
        // The heap also holds the test runner's own objects, which come and go, and the runtime
        // settles once somewhere in the first thirty runs (one step of about 280 KiB, whose run
        // depends on the machine: background JIT tiering). A leak grows run after run; a cache
        // settles once. Compare the lowest readings of each five runs with the five before: at
        // most one such step may grow by 0.5 % or more.
        double[] lows = levels.Chunk(5).Select(Lowest).ToArray();
        double[] steps = lows.Zip(lows.Skip(1), (a, b) => (b - a) / a).ToArray();
        output.WriteLine($"managed memory, lowest of each five runs: {string.Join(", ", lows.Select(b => $"{b / 1024:F0} KiB"))}");
        Assert.True(steps.Count(s => s >= 0.005) <= 1, $"managed memory grew in more than one stretch: {string.Join(", ", steps.Select(s => s.ToString("P2")))}");
    }

    private static double Lowest(IEnumerable<Level> levels) => levels.Min(l => l.Bytes);

    /// <summary>Weak references to every object and component alive in the world now.</summary>
    private static List<WeakReference> Everything(Engine engine)
    {
        var refs = new List<WeakReference>();
        void Add(SceneObject o)
        {
            refs.Add(new WeakReference(o));
            refs.AddRange(o.Components.Select(c => new WeakReference(c)));
            foreach (SceneObject child in o.Children)
            {
                Add(child);
            }
        }
        foreach (Scene scene in engine.Scenes.Open.Append(engine.Scenes.Kept))
        {
            foreach (SceneObject root in scene.Roots)
            {
                Add(root);
            }
        }
        return refs;
    }

    private static Level Measure(Engine engine)
    {
        long bytes = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            bytes = Math.Min(bytes, GC.GetTotalMemory(forceFullCollection: true));
        }
        return new Level(engine.LiveObjectCount, engine.LiveComponentCount, engine.Tweens.Count, engine.Routines.Count, bytes);
    }
}
