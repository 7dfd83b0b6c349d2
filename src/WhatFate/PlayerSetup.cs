using WhatFate.Game;
using WhatFate.Platform;
using WhatFate.Platform.Files;

namespace WhatFate;

/// <summary>
/// What a run knows of the player: the preferences and the save, and the menu overlay over
/// the game. A player's window reads and writes the files in the user's folders; headless runs,
/// scripted and screenshot windows, tests and benchmarks read and write none unless told which
/// (--settings FILE, --save FILE), so their traces are the same on every machine. A trial (a
/// window started at another scene than the title, or with a story flag) keeps no save either.
/// </summary>
public static class PlayerSetup
{
    /// <summary>The overlay scene of the menu, loaded over every run whose content has it.</summary>
    public const string MenuScene = "Menu";

    public const string SaveFileName = "save.json";

    /// <summary>Reads the preferences and puts the run's files in place; a warning goes to <paramref name="warn"/>.</summary>
    /// <param name="player">A player's window: the user's own files are used unless others are given.</param>
    public static void Prepare(Options options, bool player, Action<string> warn) =>
        Prepare(options, player ? UserFolders.ForThisUser() : null, warn);

    /// <param name="folders">The player's folders, whose files are used unless others are given; null for none.</param>
    public static void Prepare(Options options, UserFolders? folders, Action<string> warn)
    {
        string? settings = options.SettingsFile ?? (folders is null ? null : Path.Combine(folders.Config, PreferencesFile.FileName));
        // A run that starts anywhere but the title, or with a story flag, is a trial: the
        // player's save is neither read nor written (a finished story stays finished).
        bool trial = options.Scene != Options.FirstScene || options.Flags.Count > 0;
        string? save = options.SaveFile ?? (folders is null || trial ? null : Path.Combine(folders.Data, SaveFileName));
        Preferences prefs = new();
        foreach (string? file in new[] { settings, save })
        {
            // What a writer killed half way left beside these files (theirs only, an hour old) is cleaned, as in the cache.
            if (file is not null && Path.GetDirectoryName(Path.GetFullPath(file)) is { } dir)
            {
                AtomicFile.CleanLeftovers(dir, TimeSpan.FromHours(1), Path.GetFileName(file));
            }
        }
        if (settings is not null)
        {
            prefs = PreferencesFile.Load(settings, out string? warning);
            if (warning is not null)
            {
                warn(warning);
            }
        }
        Player.Use(prefs, settings, save);
        // The lines read are kept beside the save, and only where the player's own save is.
        string? seen = save is null || options.SaveFile is not null ? null : Path.Combine(Path.GetDirectoryName(save)!, SeenLines.FileName);
        SeenLines lines = new();
        if (seen is not null)
        {
            lines = SeenLines.Load(seen, out string? warning);
            if (warning is not null)
            {
                warn(warning);
            }
        }
        Player.UseSeen(lines);
    }

    /// <summary>Applies the preferences to the engine and opens the menu overlay beside the first scene.</summary>
    public static void Start(Engine engine)
    {
        PlayerEffects.Apply(engine);
        engine.Host.FullScreenChanged = on =>
        {
            Player.Preferences.FullScreen = on;
            if (Player.SavePreferences() is { } problem)
            {
                Player.Tell(engine, problem, GameText.PreferencesNotSaved);
            }
        };
        // What was read is written as each new place opens (a run may end any way at all).
        engine.Scenes.Opened += _ =>
        {
            if (Player.Seen.Flush() is { } problem)
            {
                engine.Log.Write(problem);
            }
        };
        if (engine.Content.ResolveScene(MenuScene, out _) is not null)
        {
            engine.Scenes.LoadScene(MenuScene, LoadMode.Overlay);
        }
    }
}
