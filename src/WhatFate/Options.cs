using System.Globalization;

namespace WhatFate;

/// <summary>The command line, read once. A bad argument is a <see cref="UsageException"/>: exit 2.</summary>
public sealed record Options
{
    public const string FirstScene = "Title";

    public bool Check { get; init; }

    /// <summary>Judge every frame of the route in every language and setting; <see cref="KnownFaults"/> lists those allowed for now.</summary>
    public bool Audit { get; init; }
    public string? KnownFaults { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Trace { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>In the window: take in changes to scene files and pictures while the game runs.</summary>
    public bool Watch { get; init; }

    /// <summary>With autoplay: write what it taps and presses as an input file.</summary>
    public string? Record { get; init; }

    /// <summary>With autoplay: play with the pointer, the keyboard only or a gamepad only.</summary>
    public WhatFate.Autoplay.Style AutoplayWith { get; init; } = WhatFate.Autoplay.Style.Pointer;

    /// <summary>With autoplay: begin again on the title after each ending, for long runs.</summary>
    public bool Loop { get; init; }
    public string Scene { get; init; } = FirstScene;
    public float Fps { get; init; } = 60;
    public string? InputFile { get; init; }
    public double? Until { get; init; }
    public string? ContentDir { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>With --headless: mix every sound of the run into this .wav file.</summary>
    public string? RenderAudio { get; init; }
    public double? At { get; init; }

    /// <summary>Every time given to --at, in order; more than one saves a frame at each.</summary>
    public IReadOnlyList<double> AtTimes { get; init; } = [];
    public string? Font { get; init; }

    /// <summary>The language of the texts; null: the system's in a window, English headless.</summary>
    public string? Language { get; init; }
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public IReadOnlyList<string> Flags { get; init; } = [];

    /// <summary>A settings file to read and write instead of the player's (headless runs read none unless given one).</summary>
    public string? SettingsFile { get; init; }

    /// <summary>A save file to continue from and write instead of the player's (headless runs keep none unless given one).</summary>
    public string? SaveFile { get; init; }

    /// <summary>The ways to start the program; the README's command block shows the same lines.</summary>
    public static readonly (string Command, string Meaning)[] Commands =
    [
        ("whatfate", "play in a window"),
        ("whatfate --check", "validate all content; exit 1 with every fault listed"),
        ("whatfate --audit [--known FILE]", "play the route in every language and setting and judge what is drawn; exit 1 with every fault listed"),
        ("whatfate --headless [options]", "run without a window, at a fixed step"),
        ("whatfate --screenshot FILE --at SECONDS", "run the window to that game time, save the frame, exit"),
        ("whatfate --screenshot FILE --at T1,T2,…", "one frame at each time, as FILE-MILLISECONDS.png (for stepping through a scene change)"),
        ("whatfate --version", "print the version, the content's version and which content folder is used"),
    ];

    /// <summary>Every option and what it does: --help prints it, and the README's option table is the same rows.</summary>
    public static readonly (string Option, string Meaning)[] Table =
    [
        ("--scene NAME", "first scene (default Title); scenes that need the kept overlay open it first"),
        ("--fps N", "frames per second of the fixed step: headless runs, and windowed runs with --input, --autoplay or --screenshot (default 60)"),
        ("--input FILE", "scripted input: one timed event a line, such as 2.5 tap or 4 click App/Canvas/Talk (see Input files in the README)"),
        ("--until SECONDS", "end a headless run at this game time (default: with --autoplay, a few seconds after the ending has returned to the title, exit 1 if it is not reached in 2 hours; else 1800)"),
        ("--trace", "print the timeline: scenes, objects shown and hidden, texts, sounds"),
        ("--autoplay", "play by itself: taps when a line is shown, picks app choices in turn, holds the warp"),
        ("--record FILE", "with --autoplay, write its taps and presses as an input file"),
        ("--autoplay-with NAME", "with --autoplay, play with pointer (default), keyboard alone or pad alone"),
        ("--loop", "with --autoplay, begin again on the title after each ending (a long run; headless, until --until)"),
        ("--render-audio FILE.wav", "with --headless, mix every sound of the run, as the window plays it, into a 48 kHz mono WAV file"),
        ("--flag NAME", "set a story flag before the first scene: AeliaSecondPlayer, AeliaSpecial"),
        ("--seed N", "seed of the random numbers (voice pitches); default 1"),
        ("--content DIR", "another content folder"),
        ("--font FILE", "TrueType font for the window (default: the system's sans-serif)"),
        ("--lang CODE", "language of the texts: en, fr (default: the system's in a window, English in headless runs and screenshots)"),
        ("--size WxH", "window size (default 540x960)"),
        ("--watch", "in the window, reload the open scene when its file changes, and a picture when it changes; faults are printed and shown in a banner"),
        ("--settings FILE", "read and write the preferences in FILE, not the player's (headless and scripted runs use none unless given one)"),
        ("--save FILE", "continue from and save to FILE, not the player's save (headless, scripted and trial runs keep none unless given one)"),
        ("--at SECONDS", "with --screenshot, the game time of the frame to save (T1,T2,… for several)"),
        ("--known FILE", "with --audit, the faults known and not fixed yet (KIND PATH a line): they pass, and one no longer seen fails"),
        ("--help", "this text"),
    ];

    public static string Usage { get; } = BuildUsage();

    private static string BuildUsage()
    {
        var text = new System.Text.StringBuilder("What Fate: a short narrative game played with taps.\n\n");
        int width = Commands.Max(c => c.Command.Length) + 2;
        foreach ((string command, string meaning) in Commands)
        {
            text.Append(command.PadRight(width)).Append(meaning).Append('\n');
        }
        text.Append("\nOptions (the README says more about input files and traces):\n");
        width = Table.Max(o => o.Option.Length) + 2;
        foreach ((string option, string meaning) in Table)
        {
            text.Append("  ").Append(option.PadRight(width)).Append(meaning).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var flags = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // An option's value never starts with "--": "--scene --trace" lacks the scene.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new UsageException($"{a} needs a value");
            // A file or folder name may not be empty or blank: it names nothing.
            string PathValue() => Value() is { } v && !string.IsNullOrWhiteSpace(v)
                ? v
                : throw new UsageException($"{a} needs a file name, not an empty one");
            switch (a)
            {
                case "--check": o = o with { Check = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--audit": o = o with { Audit = true }; break;
                case "--known": o = o with { KnownFaults = PathValue() }; break;
                case "--trace": o = o with { Trace = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--loop": o = o with { Loop = true }; break;
                case "--watch": o = o with { Watch = true }; break;
                case "--record": o = o with { Record = PathValue() }; break;
                case "--autoplay-with": o = o with { AutoplayWith = Style(Value()) }; break;
                case "--render-audio": o = o with { RenderAudio = PathValue() }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--input": o = o with { InputFile = PathValue() }; break;
                case "--content": o = o with { ContentDir = PathValue() }; break;
                case "--screenshot": o = o with { Screenshot = PathValue() }; break;
                case "--font": o = o with { Font = PathValue() }; break;
                case "--lang": o = o with { Language = Value() }; break;
                case "--settings": o = o with { SettingsFile = PathValue() }; break;
                case "--save": o = o with { SaveFile = PathValue() }; break;
                case "--flag": flags.Add(Flag(Value())); break;
                case "--fps": o = o with { Fps = (float)Number(a, Value(), 1, 1000) }; break;
                case "--until": o = o with { Until = Number(a, Value(), 0, 1e6) }; break;
                case "--at":
                    double[] times = Value().Split(',').Select(t => Number(a, t, 0, 1e6)).Order().ToArray();
                    o = o with { At = times[0], AtTimes = times };
                    break;
                case "--seed": o = o with { Seed = (int)Number(a, Value(), int.MinValue, int.MaxValue) }; break;
                case "--size":
                    string[] wh = Value().Split('x');
                    if (wh.Length != 2)
                    {
                        throw new UsageException("--size takes WIDTHxHEIGHT, for example 540x960");
                    }
                    o = o with { Width = (int)Number(a, wh[0], 100, 8000), Height = (int)Number(a, wh[1], 100, 8000) };
                    break;
                default:
                    throw new UsageException($"unknown argument '{a}'");
            }
        }
        if (o.KnownFaults is not null && !o.Audit)
        {
            throw new UsageException("--known needs --audit");
        }
        // Each of these is its own way to run: given together, all but one would be dropped unsaid.
        string[] modes = new[] { (o.Check, "--check"), (o.Version, "--version"), (o.Headless, "--headless"), (o.Screenshot is not null, "--screenshot") }
            .Where(m => m.Item1).Select(m => m.Item2).ToArray();
        if (modes.Length > 1 && !o.Help)
        {
            throw new UsageException($"{string.Join(" and ", modes)} are different ways to run: give one of them");
        }
        if (o.Screenshot is not null && !Path.GetExtension(o.Screenshot).Equals(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new UsageException($"--screenshot writes PNG pictures: give a file name ending in .png, not '{o.Screenshot}'");
        }
        if (o.RenderAudio is not null && !Path.GetExtension(o.RenderAudio).Equals(".wav", StringComparison.OrdinalIgnoreCase))
        {
            throw new UsageException($"--render-audio writes a WAV file: give a file name ending in .wav, not '{o.RenderAudio}'");
        }
        if (o.Loop && !o.Autoplay)
        {
            throw new UsageException("--loop needs --autoplay");
        }
        if (o.AutoplayWith != WhatFate.Autoplay.Style.Pointer && !o.Autoplay)
        {
            throw new UsageException("--autoplay-with needs --autoplay");
        }
        if (o.RenderAudio is not null && !o.Headless)
        {
            throw new UsageException("--render-audio needs --headless");
        }
        if (o.Watch && (o.Headless || o.Check || o.Screenshot is not null))
        {
            throw new UsageException("--watch is for playing in the window");
        }
        if (o.Record is not null && !o.Autoplay)
        {
            throw new UsageException("--record needs --autoplay");
        }
        if (o.Screenshot is not null && o.At is null)
        {
            throw new UsageException("--screenshot needs --at SECONDS");
        }
        if (o.At is not null && o.Screenshot is null)
        {
            throw new UsageException("--at needs --screenshot FILE");
        }
        return o with { Flags = flags };
    }

    private static WhatFate.Autoplay.Style Style(string name) => name switch
    {
        "pointer" => WhatFate.Autoplay.Style.Pointer,
        "keyboard" => WhatFate.Autoplay.Style.Keyboard,
        "pad" => WhatFate.Autoplay.Style.Pad,
        _ => throw new UsageException($"--autoplay-with takes pointer, keyboard or pad, not '{name}'"),
    };

    private static string Flag(string name) => Game.StoryFlags.IsKnown(name)
        ? name
        : throw new UsageException($"unknown flag '{name}'; the flags are {string.Join(" and ", Game.StoryFlags.Names)}");

    private static double Number(string option, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < min || v > max)
        {
            throw new UsageException($"{option} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        }
        return v;
    }
}

/// <summary>A bad command line; <paramref name="hint"/> adds the line that points to --help (not for a file that cannot be read).</summary>
public sealed class UsageException(string message, bool hint = true) : Exception(message)
{
    public bool Hint { get; } = hint;
}
