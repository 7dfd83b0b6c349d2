using System.Runtime.InteropServices;
using WhatFate.Platform;
using WhatFate.Platform.Files;

namespace WhatFate;

/// <summary>A run without a window: log lines (and the trace) on standard output.</summary>
public static class HeadlessRun
{
    public const double DefaultUntilSeconds = 1800;

    /// <summary>
    /// How much game time an autoplayed run with no --until is given to reach the ending: far
    /// beyond any route, so only a story that cannot be finished (a stall) meets it, and says so.
    /// </summary>
    public const double AutoplayLimitSeconds = 2 * 3600;

    /// <summary>How long an autoplayed run goes on once the ending has taken it back to the title.</summary>
    public const double AfterEndingSeconds = 3;

    /// <summary>Exit code of a run ended by SIGINT or SIGTERM (what a shell reports for a signalled program, 128 + 2 or 15).</summary>
    public static int SignalExitCode(PosixSignal signal) => signal == PosixSignal.SIGINT ? 130 : 143;

    public static int Run(Options options, ContentLibrary content, TextWriter output, TextWriter? error = null)
    {
        InputScript script = options.InputFile is null
            ? InputScript.Empty
            : InputScript.Parse(ReadInput(options.InputFile), options.InputFile);
        using Mixdown? mixdown = options.RenderAudio is null ? null : Mixdown.Open(options.RenderAudio, line => output.WriteLine(line));
        RecordFile? record = options.Record is null ? null : RecordFile.Open(options.Record);
        // A fault of one component is logged and the story goes on, as in the window.
        GameHost host = GameSetup.Start(content, GameStart.From(options, output) with
        {
            Audio = mixdown?.Mixer,
            Script = script,
            Record = record is null ? null : record.Add,
        });
        mixdown?.Follow(host);
        PlayerSetup.Prepare(options, player: false, line => output.WriteLine(line));
        // A signal ends the run between two frames, so what was traced and recorded is kept.
        PosixSignal? stoppedBy = null;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stoppedBy = context.Signal;
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        int code;
        try
        {
            code = RunFrames(host, options, () => stoppedBy, error ?? Console.Error);
        }
        finally
        {
            output.Flush();
        }
        if (record?.Commit() is { } problem)
        {
            (error ?? Console.Error).WriteLine($"whatfate: {problem}");
            return Cli.ExitNotWritten;
        }
        // The sound is kept only for a run that played: it is what was heard up to the end.
        if (mixdown is not null && code == 0 && mixdown.Finish(host.Engine.Time) is { } unwritten)
        {
            (error ?? Console.Error).WriteLine($"whatfate: {unwritten}");
            return Cli.ExitNotWritten;
        }
        return code;
    }

    private static int RunFrames(GameHost host, Options options, Func<PosixSignal?> stoppedBy, TextWriter error)
    {
        SceneLoad first = host.Engine.Scenes.StartAt(options.Scene);
        PlayerSetup.Start(host.Engine);
        bool toTheEnd = options.Autoplay && options.Until is null && !options.Loop;
        double until = options.Until ?? (toTheEnd ? AutoplayLimitSeconds : DefaultUntilSeconds);
        if (until > 0)
        {
            host.Frame();
        }
        if (first.Failed)
        {
            // Its faults are in the log already; there is nothing to run.
            return 1;
        }
        if (toTheEnd)
        {
            // Autoplay ends a few seconds after the ending has taken it back to the title.
            if (host.RunUntil(() => stoppedBy() is not null || Autoplay.StoryEnded(host.Engine), until) && stoppedBy() is null
                && host.RunUntil(() => stoppedBy() is not null || Autoplay.OnTitle(host.Engine), until) && stoppedBy() is null)
            {
                host.RunUntil(() => stoppedBy() is not null, host.Engine.Time + AfterEndingSeconds);
            }
            else if (stoppedBy() is null && !host.Engine.Host.QuitRequested)
            {
                host.Engine.Trace.Flush();
                error.WriteLine(FormattableString.Invariant($"whatfate: autoplay did not reach the ending in {until:0} s of game time; the run was cut there"));
                return 1;
            }
        }
        else if (until > 0)
        {
            host.RunUntil(() => stoppedBy() is not null, until);
        }
        host.Engine.Trace.Flush();
        return stoppedBy() is { } signal ? SignalExitCode(signal) : 0;
    }

    /// <summary>Sends the engine's log (and, with trace, its timeline) to a writer.</summary>
    public static void Attach(GameHost host, bool trace, TextWriter output)
    {
        Engine engine = host.Engine;
        engine.Log.Keep = false;
        engine.Log.Sink = trace
            ? line => output.WriteLine(FormattableString.Invariant($"{engine.Time:0.000} log {Trace.Escape(line)}"))
            : line => output.WriteLine(FormattableString.Invariant($"{engine.Time:0.000} {Trace.Escape(line)}"));
        if (trace)
        {
            engine.Trace.Sink = output.WriteLine;
        }
        host.OnScriptProblem = problem => engine.Log.Write(problem);
    }

    /// <summary>
    /// The text of an input file: a regular file under the cap for small text files; an empty
    /// one is a script of no events. A file that cannot be read is a usage error.
    /// </summary>
    internal static string ReadInput(string path) =>
        SafeFile.TryReadAllText(path, SafeFile.TextCapBytes, out string? error, allowEmpty: true)
        ?? throw new UsageException($"cannot read the input file '{path}': {error}", hint: false);
}
