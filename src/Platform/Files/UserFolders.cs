namespace WhatFate.Platform.Files;

/// <summary>
/// Where the game keeps what belongs to the player's machine, one folder per kind:
/// <see cref="Config"/> for settings, <see cref="Data"/> for saves, <see cref="State"/> for the
/// log, <see cref="Cache"/> for what can always be made again (rasterised pictures). On Linux
/// these follow the XDG base directories (a relative or empty XDG_* value is ignored, as the
/// standard asks); on Windows the roaming and local application data folders; on macOS the
/// Library folders. Nothing is created here: writers create what they need.
/// </summary>
public sealed record UserFolders(string Config, string Data, string State, string Cache)
{
    public const string AppFolder = "whatfate";

    /// <summary>The folders of the user running the game, on this platform.</summary>
    public static UserFolders ForThisUser() =>
        For(OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Unix,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>All four folders under one root: for tests and for runs told where to keep things.</summary>
    public static UserFolders Under(string root) =>
        new(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "state"), Path.Combine(root, "cache"));

    public enum Os { Unix, Windows, MacOS }

    /// <summary>The folders for a platform, an environment and a home folder (a pure function, so tests can ask for any platform).</summary>
    public static UserFolders For(Os os, Func<string, string?> environment, string home)
    {
        string Absolute(string variable, string fallback)
        {
            string? value = environment(variable);
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
        }
        switch (os)
        {
            case Os.Windows:
            {
                string roaming = Absolute("APPDATA", Path.Combine(home, "AppData", "Roaming"));
                string local = Absolute("LOCALAPPDATA", Path.Combine(home, "AppData", "Local"));
                const string name = "WhatFate";
                return new(Path.Combine(roaming, name), Path.Combine(roaming, name),
                    Path.Combine(local, name, "State"), Path.Combine(local, name, "Cache"));
            }
            case Os.MacOS:
            {
                string library = Path.Combine(home, "Library");
                const string name = "WhatFate";
                return new(Path.Combine(library, "Application Support", name), Path.Combine(library, "Application Support", name),
                    Path.Combine(library, "Logs", name), Path.Combine(library, "Caches", name));
            }
            default:
                return new(
                    Path.Combine(Absolute("XDG_CONFIG_HOME", Path.Combine(home, ".config")), AppFolder),
                    Path.Combine(Absolute("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), AppFolder),
                    Path.Combine(Absolute("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), AppFolder),
                    Path.Combine(Absolute("XDG_CACHE_HOME", Path.Combine(home, ".cache")), AppFolder));
        }
    }
}
