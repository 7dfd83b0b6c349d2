namespace WhatFate.Platform.Files;

/// <summary>
/// Where the player's screenshots go: a <see cref="SubFolder"/> folder in the platform's pictures
/// folder, never the working folder (which may be the game's own, or the root). On Linux the XDG
/// pictures folder: XDG_PICTURES_DIR from the environment, else from user-dirs.dirs in the
/// configuration folder (a "$HOME/..." or absolute value), else ~/Pictures; on Windows the
/// Pictures known folder; on macOS ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public const string SubFolder = "What Fate";

    /// <summary>The folder for this user, on this platform.</summary>
    public static string ForThisUser() =>
        For(OperatingSystem.IsWindows() ? UserFolders.Os.Windows : OperatingSystem.IsMacOS() ? UserFolders.Os.MacOS : UserFolders.Os.Unix,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            ReadUserDirs,
            Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));

    /// <summary>
    /// The folder for a platform (a pure function, so tests can ask for any): <paramref name="readFile"/>
    /// gives a small file's text or null, <paramref name="knownPictures"/> the system's own pictures
    /// folder (Windows), empty when it has none.
    /// </summary>
    public static string For(UserFolders.Os os, Func<string, string?> environment, string home, Func<string, string?> readFile, string knownPictures)
    {
        string pictures = os switch
        {
            UserFolders.Os.Windows => knownPictures.Length > 0 ? knownPictures : Path.Combine(home, "Pictures"),
            UserFolders.Os.MacOS => Path.Combine(home, "Pictures"),
            _ => Xdg(environment, home, readFile) ?? Path.Combine(home, "Pictures"),
        };
        return Path.Combine(pictures, SubFolder);
    }

    private static string? Xdg(Func<string, string?> environment, string home, Func<string, string?> readFile)
    {
        if (Usable(environment("XDG_PICTURES_DIR"), home) is { } given)
        {
            return given;
        }
        string? config = environment("XDG_CONFIG_HOME");
        string dirs = Path.Combine(!string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config"), "user-dirs.dirs");
        if (readFile(dirs) is not { } text)
        {
            return null;
        }
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            const string key = "XDG_PICTURES_DIR=";
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return Usable(line[key.Length..].Trim().Trim('"'), home);
            }
        }
        return null;
    }

    /// <summary>An absolute folder, "$HOME" put in; null for a relative one or the home folder itself (which means none).</summary>
    private static string? Usable(string? value, string home)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }
        if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
        {
            value = home + value["$HOME".Length..];
        }
        if (!Path.IsPathRooted(value) || value.Contains('$', StringComparison.Ordinal))
        {
            return null;
        }
        string trimmed = value.TrimEnd('/');
        return trimmed.Length == 0 || trimmed == home.TrimEnd('/') ? null : trimmed;
    }

    private static string? ReadUserDirs(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length < 64 * 1024 ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
