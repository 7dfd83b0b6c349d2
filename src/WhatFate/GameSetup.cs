using System.Reflection;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>The composition root: the content folder and the component types its scenes use.</summary>
public static class GameSetup
{
    /// <summary>Assembly metadata naming the working tree's content folder; only development builds carry it.</summary>
    public const string SourceContentKey = "WhatFate.SourceContent";

    public static ComponentRegistry Registry { get; } = WhatFate.Game.GameComponents.Registry();

    /// <summary>
    /// The content folder, looked for in these places only, in this order: the one given; a
    /// "content" folder beside the program (a release, wherever it was unpacked); the macOS
    /// bundle's Resources/content; the working tree the program was built from (development
    /// builds only). When none has a scenes folder, the one beside the program, so the error names it.
    /// </summary>
    public static string FindContent(string? given) => Locate(given).Path;

    /// <summary>The content folder and how it was found, as <c>--version</c> reports it.</summary>
    public static (string Path, string Origin) Locate(string? given)
    {
        if (given is not null)
        {
            return (given, "given with --content");
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (HasScenes(beside))
        {
            return (beside, "beside the program");
        }
        string bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
        if (HasScenes(bundled))
        {
            return (bundled, "in the application bundle");
        }
        if (SourceContent() is { } source && HasScenes(source))
        {
            return (source, "the working tree's");
        }
        return (beside, "not found");
    }

    public static ContentLibrary Content(string? given) => new(FindContent(given), Registry);

    /// <summary>The program's version, as the build stamped it (with the commit when built from git).</summary>
    public static string Version =>
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private static bool HasScenes(string dir) => Directory.Exists(Path.Combine(dir, "scenes"));

    private static string? SourceContent() =>
        typeof(GameSetup).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == SourceContentKey)?.Value;

    /// <summary>
    /// The one place a running game is built, for the window, headless runs, tests and
    /// benchmarks: class-wide state forgotten, a host at the given rate and seed, component faults
    /// caught (logged, play goes on) unless a test wants them thrown, the player's preferences at
    /// their defaults with no files, the log (and with
    /// <see cref="GameStart.Trace"/> the timeline) sent to <see cref="GameStart.Output"/>, the
    /// script, the story flags and autoplay in place. The first scene is the caller's to start,
    /// with <c>host.Engine.Scenes.StartAt</c>, once the host is wired the way it needs.
    /// </summary>
    public static GameHost Start(ContentLibrary content, GameStart start)
    {
        Game.GameState.Reset();
        // Default preferences, no player files, an empty history: a run that wants the player's
        // own puts them in place after this (PlayerSetup.Prepare).
        Game.Player.Reset();
        var host = new GameHost(content, start.Fps, start.Seed, start.Audio);
        host.Engine.CatchComponentErrors = start.CatchComponentErrors;
        if (start.Output is not null)
        {
            HeadlessRun.Attach(host, start.Trace, start.Output);
        }
        if (start.Script is not null)
        {
            host.SetScript(start.Script);
        }
        Game.StoryFlags.Set(start.Flags);
        host.Engine.Strings.RunLanguage = start.Language;
        host.Engine.Strings.SetLanguage(start.Language);
        if (start.Autoplay)
        {
            Autoplay.Attach(host, start.Record, start.AutoplayWith, start.Loop);
        }
        return host;
    }
}

/// <summary>What <see cref="GameSetup.Start"/> builds a game with; the defaults are those of a plain run.</summary>
public sealed record GameStart
{
    public float Fps { get; init; } = 60;
    public int Seed { get; init; } = 1;
    public IAudioBackend? Audio { get; init; }
    public InputScript? Script { get; init; }
    public IReadOnlyList<string> Flags { get; init; } = [];
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the pointer, the keyboard alone or a gamepad alone.</summary>
    public WhatFate.Autoplay.Style AutoplayWith { get; init; }

    /// <summary>With <see cref="Autoplay"/>: begin again on the title after each ending.</summary>
    public bool Loop { get; init; }

    /// <summary>The language texts are shown in; English unless told otherwise, so transcripts do not follow the machine's locale.</summary>
    public string Language { get; init; } = Platform.Text.Strings.English;

    /// <summary>With <see cref="Autoplay"/>: gets every tap and press autoplay makes, as input-file lines.</summary>
    public Action<string>? Record { get; init; }

    /// <summary>Where the log goes (and the trace, with <see cref="Trace"/>); null keeps the log in memory.</summary>
    public TextWriter? Output { get; init; }
    public bool Trace { get; init; }
    public bool CatchComponentErrors { get; init; } = true;

    /// <summary>The game a command line asks for.</summary>
    public static GameStart From(Options options, TextWriter? output) => new()
    {
        Fps = options.Fps,
        Seed = options.Seed,
        Flags = options.Flags,
        Language = options.Language ?? Platform.Text.Strings.English,
        Autoplay = options.Autoplay,
        AutoplayWith = options.AutoplayWith,
        Loop = options.Loop,
        Output = output,
        Trace = options.Trace,
    };
}
