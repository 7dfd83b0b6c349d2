using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate;

/// <summary>
/// The game in a desktop window. A plain run plays with the window's input and measured frame
/// times; a run with --input, --screenshot or --autoplay steps at the fixed rate of headless
/// runs (one step per loop turn) with scripted input, so it is deterministic. No display: one
/// message and exit 2; a first scene that cannot open: exit 1, as headless. With --autoplay,
/// --record writes what autoplay did when the window closes.
/// </summary>
public static class WindowedRun
{
    public static int Run(Options options, ContentLibrary content)
    {
        FirstFrameReport.Mark("windowed-run");
        NativeHeap.Tune();
        string? missing = GameWindow.DisplayProblem();
        if (missing is not null)
        {
            Console.Error.WriteLine($"whatfate: {missing}");
            return 2;
        }
        InputScript? script = options.InputFile is null ? null : InputScript.Parse(HeadlessRun.ReadInput(options.InputFile), options.InputFile);
        // With --trace the debug log is in the trace already; WHATFATE_DEBUG=1 prints it otherwise.
        bool debug = Environment.GetEnvironmentVariable(Cli.DebugVariable) == "1" && !options.Trace;
        using var log = new RunLog(RunLog.DefaultStateDir(), Console.Out, debug);
        return Run(options, content, script, log);
    }

    private static int Run(Options options, ContentLibrary content, InputScript? script, RunLog log)
    {
        RecordFile? record = options.Record is null ? null : RecordFile.Open(options.Record);
        // Scripted input, a screenshot and autoplay step at the fixed rate of headless runs.
        bool scripted = script is not null || options.Screenshot is not null || options.Autoplay;
        if (!scripted)
        {
            OwnConsole.HideIfAlone();
        }
        WindowOpening.SkipComposeTable();
        var settings = new WindowSettings(options.Width, options.Height);
        var pictures = new PictureCache(content, Letterbox.Fit(settings.Width, settings.Height).Scale, log.Tell,
            PictureDiskCache.FromEnvironment(log.Line));
        RaylibAudio? audio = options.Screenshot is null ? new RaylibAudio(content, log.Tell) : null;
        Task<TextSetup> text = TextSetup.FindAsync(options.Font, content.ScenesDir);
        // The game is set up and runs its first frame while the window opens; its pictures start rasterising then.
        // The game's class-wide state is per thread: what the worker set up is handed to this thread, which plays it.
        Task<(GameHost Host, SceneLoad First, Game.GameState.Saved State)> game = Task.Run(() =>
        {
            (GameHost host, SceneLoad first) = Prepare(options, content, script, audio, pictures, scripted, record, log);
            return (host, first, Game.GameState.Capture());
        });
        _ = Task.Run(JitWarmup.Run);
        // Should the window not open, the log is put in place before the program starts again or ends.
        WindowOpening.BeforeEnd = reason =>
        {
            log.Line(reason);
            log.Dispose();
        };
        GameWindow window;
        try
        {
            window = new GameWindow(settings, pictures, text, audio, log.Tell);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"whatfate: {e.Message}");
            return 2;
        }
        int? signalled = null;
        using (window)
        {
            (GameHost host, SceneLoad first, Game.GameState.Saved state) = game.GetAwaiter().GetResult();
            Game.GameState.Restore(state);
            // Large text is fitted in its boxes with the window's own fonts, read when first asked.
            TextSetup fonts = text.GetAwaiter().GetResult();
            using TextMeasureOnDemand? measure = fonts.FontPath is null ? null : new TextMeasureOnDemand(fonts.FontPath, fonts.SerifPath);
            host.Engine.Accessibility.MeasureText = measure is null ? null : measure.Width;
            FirstFrameReport.Mark("game-ready");
            if (first.Failed)
            {
                // Its faults are in the log already; there is nothing to show.
                return 1;
            }
            if (options.Screenshot is not null)
            {
                IReadOnlyList<double> times = options.AtTimes.Count > 0 ? options.AtTimes : [options.At ?? 0];
                try
                {
                    IReadOnlyList<string> saved = window.RunToScreenshots(host.Engine, host.Frame, times,
                        t => times.Count == 1 ? options.Screenshot : ShotPath(options.Screenshot, t));
                    foreach (string path in saved)
                    {
                        Console.WriteLine($"screenshot saved: {Path.GetFullPath(path)}");
                    }
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine($"whatfate: {e.Message}");
                    return Cli.ExitNotWritten;
                }
            }
            else
            {
                // F3 and --watch: the author's tools, before every frame, with the frame's input in place.
                using var tools = new AuthorTools(host, content, log.Tell, pictures.Refresh);
                if (options.Watch)
                {
                    tools.Watch();
                }
                var clock = System.Diagnostics.Stopwatch.StartNew();
                Action<GameHost, InputFrame>? before = host.BeforeStep;
                host.BeforeStep = (h, input) =>
                {
                    before?.Invoke(h, input);
                    tools.BeforeFrame(clock.Elapsed.TotalSeconds);
                };
                if (scripted)
                {
                    window.Run(host.Engine, _ => host.Frame(), liveInput: false);
                }
                else
                {
                    window.Run(host.Engine, dt => host.LiveFrame(dt), liveInput: true);
                }
                signalled = window.SignalExitCode;
            }
            host.Engine.Trace.Flush();
        }
        (WhatFate.Game.PlayerEffects.Speech as IDisposable)?.Dispose();
        if (WhatFate.Game.Player.Seen.Flush() is { } unsaved)
        {
            log.Tell(unsaved);
        }
        Console.Out.Flush();
        if (record?.Commit() is { } problem)
        {
            Console.Error.WriteLine($"whatfate: {problem}");
            return Cli.ExitNotWritten;
        }
        // Ended by a signal: what is kept is written as for a close, and the exit says which signal.
        return signalled ?? 0;
    }

    /// <summary>One of several screenshots: "shot.png" at 2.05 s is "shot-0002050.png" (game time in milliseconds).</summary>
    public static string ShotPath(string path, double seconds)
    {
        string ext = Path.GetExtension(path);
        string stem = ext.Length > 0 ? path[..^ext.Length] : path;
        return FormattableString.Invariant($"{stem}-{Math.Round(seconds * 1000):0000000}{(ext.Length > 0 ? ext : ".png")}");
    }

    private static (GameHost, SceneLoad) Prepare(Options options, ContentLibrary content, InputScript? script, RaylibAudio? audio,
        PictureCache pictures, bool scripted, RecordFile? record, RunLog log)
    {
        // A player's game never stops on one component's fault: it is logged and play goes on.
        GameHost host = GameSetup.Start(content, GameStart.From(options, output: null) with
        {
            // A player's window reads the system's language; a screenshot, like a headless run, English.
            Language = options.Language ?? (options.Screenshot is null
                ? Platform.Text.Strings.FromLocale(content.Languages(), Environment.GetEnvironmentVariable,
                    OperatingSystem.IsMacOS() ? System.Globalization.CultureInfo.CurrentUICulture.Name : Platform.Raylib.SystemLanguage.UserInterface())
                : Platform.Text.Strings.English),
            Audio = audio,
            Script = script,
            Record = record is null ? null : record.Add,
        });
        Attach(host, options.Trace, log);
        PlayerSetup.Prepare(options, player: !scripted, Console.WriteLine);
        // A player's window reads aloud when asked; scripted windows (tests, screenshots) never speak.
        WhatFate.Game.PlayerEffects.Speech = scripted ? null : SpeechProgram.Find();
        // What the window prints for the player follows the game's language from here on.
        Engine engine = host.Engine;
        Say.NoSoundDevice = () => WhatFate.Game.GameText.NoSoundDevice.In(engine);
        Say.ScreenshotSaved = path => WhatFate.Game.GameText.ScreenshotSaved.In(engine).Replace("{0}", path, StringComparison.Ordinal);
        SceneLoad first = host.Engine.Scenes.StartAt(options.Scene);
        PlayerSetup.Start(host.Engine);
        if (scripted)
        {
            host.Frame();
        }
        else
        {
            host.Engine.Input.Clear();
            host.LiveFrame(0);
        }
        FirstFrameReport.Mark("prepared");
        pictures.RequestAll(host.Engine.Layout.Items);
        return (host, first);
    }

    /// <summary>
    /// The window's log: the game's debug log goes to the log file (and, with --trace, into the
    /// trace as headless runs print it); caught errors and problems of the input file are shown.
    /// </summary>
    private static void Attach(GameHost host, bool trace, RunLog log)
    {
        Engine engine = host.Engine;
        engine.Log.Keep = false;
        string Timed(string line) => FormattableString.Invariant($"{engine.Time:0.000} {line}");
        if (trace)
        {
            engine.Trace.Sink = Console.Out.WriteLine;
        }
        engine.Log.Sink = line =>
        {
            log.Line(Timed(line));
            if (trace)
            {
                Console.Out.WriteLine(FormattableString.Invariant($"{engine.Time:0.000} log {line}"));
            }
        };
        engine.Log.ErrorSink = trace ? engine.Log.Sink : line => log.Tell(Timed(line));
        host.OnScriptProblem = line => log.Tell(Timed(line));
    }

}
