using WhatFate.Platform;

namespace WhatFate;

/// <summary>The composition root: the content folder and the component types its scenes use.</summary>
public static class GameSetup
{
    public static ComponentRegistry Registry { get; } = WhatFate.Game.GameComponents.Registry();

    /// <summary>The content folder: the one given, else the nearest "content" above the program.</summary>
    public static string FindContent(string? given)
    {
        if (given is not null)
        {
            return given;
        }
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    public static ContentLibrary Content(string? given) => new(FindContent(given), Registry);

    /// <summary>
    /// The one place a running game is built, for the window, headless runs, tests and
    /// benchmarks: class-wide state forgotten, a host at the given rate and seed, component faults
    /// caught (logged, play goes on) unless a test wants them thrown, the log (and with
    /// <see cref="GameStart.Trace"/> the timeline) sent to <see cref="GameStart.Output"/>, the
    /// script, the story flags and autoplay in place. The first scene is the caller's to start,
    /// with <c>host.Engine.Scenes.StartAt</c>, once the host is wired the way it needs.
    /// </summary>
    public static GameHost Start(ContentLibrary content, GameStart start)
    {
        Game.GameState.Reset();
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
            Autoplay.Attach(host, start.Record, start.AutoplayWith);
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
        Output = output,
        Trace = options.Trace,
    };
}
