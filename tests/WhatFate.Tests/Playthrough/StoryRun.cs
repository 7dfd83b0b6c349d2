using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The whole story played headless from the title, by an input file or by autoplay, with its
/// trace kept; it ends a few seconds after the tap on "The End" has brought it back to the title.
/// </summary>
public sealed class StoryRun
{
    /// <summary>No run of the story lasts longer than this in game time.</summary>
    public const double MaxSeconds = 1800;

    public StoryRun(GameHost host, string trace, bool reachedEnding, int lowestEventCount)
    {
        Host = host;
        Trace = trace;
        ReachedEnding = reachedEnding;
        LowestEventCount = lowestEventCount;
    }

    /// <summary>The lowest count of running events any typewriter view held at the end of a frame.</summary>
    public int LowestEventCount { get; }

    public GameHost Host { get; }
    public string Trace { get; }
    /// <summary>The ending showed its three texts, and its close took the game back to the title.</summary>
    public bool ReachedEnding { get; }

    public IEnumerable<string> Lines => Trace.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The trace without voice blips: the lines a reader of the story's diff wants.</summary>
    public string Transcript => string.Join("\n", Lines.Where(l => !l.Contains("/Music/Blips ", StringComparison.Ordinal))) + "\n";

    /// <param name="setup">Runs on the host before the first scene (options to switch on, a frame hook).</param>
    public static StoryRun Play(InputScript? script, bool autoplay = false, bool trace = true, Action<GameHost>? setup = null)
    {
        var output = new StringWriter { NewLine = "\n" };
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart
        {
            Script = script,
            Autoplay = autoplay,
            Output = trace ? output : null,
            Trace = trace,
            CatchComponentErrors = false,
        });
        setup?.Invoke(host);
        host.Engine.Scenes.StartAt(Options.FirstScene);
        int lowest = 0;
        bool ended = host.RunUntil(() =>
        {
            lowest = Math.Min(lowest, LowestEventCountNow());
            return EndingShown(host.Engine);
        }, MaxSeconds)
            && host.RunUntil(() => Autoplay.OnTitle(host.Engine), MaxSeconds);
        if (ended)
        {
            host.RunFor(2);
        }
        host.Engine.Trace.Flush();
        return new StoryRun(host, output.ToString(), ended, lowest);
    }

    private static int LowestEventCountNow()
    {
        int lowest = int.MaxValue;
        foreach (Typewriter? view in new Typewriter?[] { DialogUI.instance, MoodUI.instance, StoryUI.instance })
        {
            if (view is { IsDestroyed: false })
            {
                lowest = Math.Min(lowest, view.eventsLeft);
            }
        }
        return lowest;
    }

    /// <summary>The ending screen is up with its three texts fully shown.</summary>
    public static bool EndingShown(Engine engine) => Autoplay.StoryEnded(engine);
}
