using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// What belongs to the player rather than to one world: the preferences, the history of lines,
/// and where the settings and the save are kept (no paths: nothing is read or written, as in
/// headless runs, tests and benchmarks unless they ask). A new game keeps all of it. Each
/// thread that runs a game has its own (see <see cref="GameState"/>).
/// </summary>
public static class Player
{
    /// <summary>Everything the player has in one game: a new field of the player's goes here, never in a static of its own.</summary>
    internal sealed class State
    {
        // Its preferences are followed from the start, so a change bumps the version on a thread
        // that never put preferences in place as on one that did.
        public State() => Preferences.Changed += OnChanged;

        public Preferences Preferences = new();
        public History History = new();
        public SeenLines Seen = new();
        public string? PreferencesPath, SavePath;
        public long PreferencesVersion;
        public GameTextEntry? Notice;
        public long NoticeVersion;
        public readonly HashSet<string> Told = new();
    }

    [ThreadStatic]
    private static State? _state;

    /// <summary>This thread's player; <see cref="GameState"/> hands it to another thread.</summary>
    internal static State Own { get => _state ??= new(); set => _state = value; }

    public static Preferences Preferences { get => Own.Preferences; private set => Own.Preferences = value; }

    public static History History => Own.History;

    /// <summary>The conversation lines seen whole, across runs when it has a file: what skipping may pass.</summary>
    public static SeenLines Seen { get => Own.Seen; private set => Own.Seen = value; }

    /// <summary>Puts the seen lines of a run in place (read from the player's folder, or none kept).</summary>
    public static void UseSeen(SeenLines seen) => Seen = seen;

    /// <summary>The settings file the menu writes to, or null to write none.</summary>
    public static string? PreferencesPath { get => Own.PreferencesPath; private set => Own.PreferencesPath = value; }

    /// <summary>The save file, or null to keep no save.</summary>
    public static string? SavePath { get => Own.SavePath; private set => Own.SavePath = value; }

    /// <summary>Grows whenever a preference changes, or other preferences are put in place: views poll it.</summary>
    public static long PreferencesVersion { get => Own.PreferencesVersion; private set => Own.PreferencesVersion = value; }

    /// <summary>Puts the preferences and the files of a run in place.</summary>
    public static void Use(Preferences preferences, string? preferencesPath, string? savePath)
    {
        Preferences.Changed -= OnChanged;
        Preferences = preferences;
        Preferences.Changed += OnChanged;
        PreferencesPath = preferencesPath;
        SavePath = savePath;
        History.Clear();
        Told.Clear();
        Notice = null;
        PreferencesVersion++;
    }

    /// <summary>Defaults, no files, an empty history: for tests.</summary>
    public static void Reset()
    {
        Use(new Preferences(), null, null);
        Seen = new SeenLines();
    }

    /// <summary>What the notice over the game says now, or null; see <see cref="PlayerNotice"/>.</summary>
    public static GameTextEntry? Notice { get => Own.Notice; private set => Own.Notice = value; }

    /// <summary>Grows with every new notice.</summary>
    public static long NoticeVersion { get => Own.NoticeVersion; private set => Own.NoticeVersion = value; }

    private static HashSet<string> Told => Own.Told;

    /// <summary>
    /// A file of the player's could not be written (<paramref name="problem"/> says why): said
    /// once a run for each kind of file, in one line on the terminal (the log's error line) and in
    /// <paramref name="notice"/> on the screen. Later failures of the same kind are only logged.
    /// </summary>
    public static void Tell(Engine engine, string problem, GameTextEntry notice)
    {
        if (!Told.Add(notice.Key))
        {
            engine.Log.Write(problem);
            return;
        }
        engine.Log.Error(problem);
        Notice = notice;
        NoticeVersion++;
        if (!engine.Scenes.Open.Any(s => s.Name == PlayerNotice.Scene) && engine.Content.ResolveScene(PlayerNotice.Scene, out _) is not null)
        {
            engine.Scenes.LoadScene(PlayerNotice.Scene, LoadMode.Overlay);
        }
    }

    /// <summary>Writes the preferences to their file, when there is one; null on success, else what went wrong.</summary>
    public static string? SavePreferences() =>
        PreferencesPath is null ? null : PreferencesFile.Save(PreferencesPath, Preferences);

    private static void OnChanged(Preference p) => PreferencesVersion++;
}
