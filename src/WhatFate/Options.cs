using System.Globalization;

namespace WhatFate;

/// <summary>The command line, read once. A bad argument is a <see cref="UsageException"/>: exit 2.</summary>
public sealed record Options
{
    public const string FirstScene = "Title";

    public bool Check { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    public bool Trace { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>With autoplay: write what it taps and presses as an input file.</summary>
    public string? Record { get; init; }

    /// <summary>With autoplay: play with the pointer, the keyboard only or a gamepad only.</summary>
    public WhatFate.Autoplay.Style AutoplayWith { get; init; } = WhatFate.Autoplay.Style.Pointer;
    public string Scene { get; init; } = FirstScene;
    public float Fps { get; init; } = 60;
    public string? InputFile { get; init; }
    public double? Until { get; init; }
    public string? ContentDir { get; init; }
    public string? Screenshot { get; init; }
    public double? At { get; init; }
    public string? Font { get; init; }
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public IReadOnlyList<string> Flags { get; init; } = [];

    public const string Usage = """
        What Fate: a short narrative game played with taps.

        whatfate                                 play in a window
        whatfate --check                         validate all content (exit 1 on faults)
        whatfate --headless [options]            run without a window
        whatfate --screenshot FILE --at SECONDS  save the window's frame at that game time

        Options:
          --scene NAME      first scene (default Title)
          --fps N           frames per second of headless runs (default 60)
          --input FILE      scripted input (see the README)
          --until SECONDS   end a headless run at this game time (default 1800)
          --trace           print a timeline of scenes, objects shown, texts and sounds
          --autoplay        play the story by itself
          --record FILE     with --autoplay, write its taps and presses as an input file
          --autoplay-with pointer|keyboard|pad
                            with --autoplay, play with that alone (default pointer)
          --flag NAME       set a story flag before the first scene: AeliaSecondPlayer, AeliaSpecial
          --seed N          seed of the random numbers (default 1)
          --content DIR     content folder (default: the game's own)
          --font FILE       TrueType font for the window
          --size WxH        window size (default 540x960)
          --help            this text
        """;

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
            switch (a)
            {
                case "--check": o = o with { Check = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--trace": o = o with { Trace = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--record": o = o with { Record = Value() }; break;
                case "--autoplay-with": o = o with { AutoplayWith = Style(Value()) }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--input": o = o with { InputFile = Value() }; break;
                case "--content": o = o with { ContentDir = Value() }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--font": o = o with { Font = Value() }; break;
                case "--flag": flags.Add(Flag(Value())); break;
                case "--fps": o = o with { Fps = (float)Number(a, Value(), 1, 1000) }; break;
                case "--until": o = o with { Until = Number(a, Value(), 0, 1e6) }; break;
                case "--at": o = o with { At = Number(a, Value(), 0, 1e6) }; break;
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
        if (o.AutoplayWith != WhatFate.Autoplay.Style.Pointer && !o.Autoplay)
        {
            throw new UsageException("--autoplay-with needs --autoplay");
        }
        if (o.Record is not null && !o.Autoplay)
        {
            throw new UsageException("--record needs --autoplay");
        }
        if (o.Screenshot is not null && o.At is null)
        {
            throw new UsageException("--screenshot needs --at SECONDS");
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

    private static string Flag(string name) => name is "AeliaSecondPlayer" or "AeliaSpecial"
        ? name
        : throw new UsageException($"unknown flag '{name}'; the flags are AeliaSecondPlayer and AeliaSpecial");

    private static double Number(string option, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < min || v > max)
        {
            throw new UsageException($"{option} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        }
        return v;
    }
}

public sealed class UsageException(string message) : Exception(message);
