using WhatFate.Platform.Files;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A game the tests start never reads or writes the folders of whoever runs the tests: here
/// those folders are given to it as the tests would pass them on, each holding broken files of
/// the game's that any game reading them would move aside, a log it would replace and cache
/// entries it would remove, and a player's window at the title (which reads the settings and
/// the save and writes its log and picture cache) leaves every byte and time of them as it was.
/// </summary>
[Collection(WindowCollection.Fourth)]
public sealed class WindowUserFoldersTests
{
    [SkippableFact]
    public void A_game_the_tests_start_leaves_the_users_folders_as_they_were()
    {
        WindowGame.SkipWithoutDisplay();
        using var user = new global::WhatFate.Tests.TempDir();
        string home = Path.Combine(user.Path, "home");
        var inherited = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(user.Path, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(user.Path, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(user.Path, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(user.Path, "cache"),
            ["APPDATA"] = Path.Combine(user.Path, "roaming"),
            ["LOCALAPPDATA"] = Path.Combine(user.Path, "local"),
        };
        // The game's folders by the variables and, should one be ignored, by HOME alone.
        UserFolders[] places =
        [
            UserFolders.For(UserFolders.Os.Unix, name => inherited.GetValueOrDefault(name), home),
            UserFolders.For(UserFolders.Os.Unix, _ => null, home),
        ];
        foreach (string dir in places.SelectMany(f => new[] { f.Config, f.Data, f.State, f.Cache }))
        {
            user.File(Path.Combine(dir, "settings.json"), "{ \"textSpeed\": ");
            user.File(Path.Combine(dir, "save.json"), "{ \"place\": ");
            user.File(Path.Combine(dir, "whatfate.log"), "the user's own log\n");
            user.File(Path.Combine(dir, "pictures", "Title-000000000000000000000000.pix"), "not a picture");
        }
        Dictionary<string, (string Text, DateTime Written)> before = Snapshot(user.Path);

        WindowGame.Result run = WindowGame.Run(["--scene", "Title"], cacheDir: "", signal: ("TERM", 5), inherited: inherited);

        Assert.True(run.ExitCode == 143, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Equal(before, Snapshot(user.Path));
        // It kept its files in its own folders instead.
        Assert.DoesNotContain(user.Path, run.Folders.State, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(run.Folders.State, "whatfate.log")), "the run wrote no log in its own state folder");
    }

    private static Dictionary<string, (string, DateTime)> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToDictionary(
            p => Path.GetRelativePath(root, p),
            p => (File.Exists(p) ? File.ReadAllText(p) : "(folder)", File.GetLastWriteTimeUtc(p)));
}
