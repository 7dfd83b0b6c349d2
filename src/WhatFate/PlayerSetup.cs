using WhatFate.Game;
using WhatFate.Platform;
using WhatFate.Platform.Files;

namespace WhatFate;

/// <summary>
/// What a run knows of the player: the preferences and the save, and the menu overlay over
/// the game. A player's window reads and writes the files in the user's folders; headless runs,
/// scripted and screenshot windows, tests and benchmarks read and write none unless told which
/// (--settings FILE, --save FILE), so their traces are the same on every machine.
/// </summary>
public static class PlayerSetup
{
    /// <summary>The overlay scene of the menu, loaded over every run whose content has it.</summary>
    public const string MenuScene = "Menu";

    public const string SaveFileName = "save.json";

    /// <summary>Reads the preferences and puts the run's files in place; a warning goes to <paramref name="warn"/>.</summary>
    /// <param name="player">A player's window: the user's own files are used unless others are given.</param>
    public static void Prepare(Options options, bool player, Action<string> warn)
    {
        UserFolders? folders = player ? UserFolders.ForThisUser() : null;
        string? settings = options.SettingsFile ?? (folders is null ? null : Path.Combine(folders.Config, PreferencesFile.FileName));
        string? save = options.SaveFile ?? (folders is null ? null : Path.Combine(folders.Data, SaveFileName));
        Preferences prefs = new();
        if (settings is not null)
        {
            prefs = PreferencesFile.Load(settings, out string? warning);
            if (warning is not null)
            {
                warn(warning);
            }
        }
        Player.Use(prefs, settings, save);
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
                engine.Log.Write(problem);
            }
        };
        if (engine.Content.ResolveScene(MenuScene, out _) is not null)
        {
            engine.Scenes.LoadScene(MenuScene, LoadMode.Overlay);
        }
    }
}
