/*
 * Checks where the platform layer puts a user's folders and screenshots, how it reads files under
 * a size cap and how it replaces, backs up and cleans up files. The folder tests touch no disk:
 * platform, environment lookup, home path and, for pictures, a file reader are passed in as
 * arguments. The other tests work on real files in a temporary folder that the field initializer
 * creates and Dispose deletes. Some of them run mkfifo and link to /dev nodes, so they need a
 * Unix-like system.
 */
using System.Diagnostics;
using System.Text;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Tests;

public sealed class FilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty folder and
    /// can list or count its files without seeing those of another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whatfate-files-").FullName;

    /// <summary>
    /// Recursive, because the tests leave subfolders, FIFOs and links behind; links are removed
    /// themselves and not followed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row sets one variable and expects config, data, state and cache in that order. A
    /// relative value counts as unset, so XDG_DATA_HOME=relative/data still gives
    /// /h/.local/share/whatfate. APPDATA moves config and data together, while state and cache stay
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData(UserFolders.Os.Unix, "XDG_CONFIG_HOME=/x/conf", "/x/conf/whatfate", "/h/.local/share/whatfate", "/h/.local/state/whatfate", "/h/.cache/whatfate")]
    [InlineData(UserFolders.Os.Unix, "XDG_DATA_HOME=relative/data", "/h/.config/whatfate", "/h/.local/share/whatfate", "/h/.local/state/whatfate", "/h/.cache/whatfate")]
    [InlineData(UserFolders.Os.Unix, "XDG_STATE_HOME=/s", "/h/.config/whatfate", "/h/.local/share/whatfate", "/s/whatfate", "/h/.cache/whatfate")]
    [InlineData(UserFolders.Os.Windows, "APPDATA=/r", "/r/WhatFate", "/r/WhatFate", "/h/AppData/Local/WhatFate/State", "/h/AppData/Local/WhatFate/Cache")]
    [InlineData(UserFolders.Os.MacOS, "XDG_CONFIG_HOME=/ignored", "/h/Library/Application Support/WhatFate", "/h/Library/Application Support/WhatFate", "/h/Library/Logs/WhatFate", "/h/Library/Caches/WhatFate")]
    public void User_folders_follow_the_platform(UserFolders.Os os, string variable, string config, string data, string state, string cache)
    {
        string[] pair = variable.Split('=');
        // The lookup answers null for every name but the row's own, so the folders it does not
        // name must come out as their defaults.
        UserFolders folders = UserFolders.For(os, name => name == pair[0] ? pair[1] : null, "/h");
        // The expected value is a new UserFolders, so this relies on equality by value over the
        // four paths.
        Assert.Equal(new UserFolders(config, data, state, cache), folders);
    }

    /// <summary>Screenshots go to the platform's pictures folder, never the working folder.</summary>
    [Theory]
    [InlineData(UserFolders.Os.Unix, "", "", "/h/Pictures/What Fate")]
    [InlineData(UserFolders.Os.Unix, "XDG_PICTURES_DIR=/p", "", "/p/What Fate")]
    [InlineData(UserFolders.Os.Unix, "XDG_PICTURES_DIR=relative", "", "/h/Pictures/What Fate")]
    [InlineData(UserFolders.Os.Unix, "", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/h/Bilder/What Fate")]
    [InlineData(UserFolders.Os.Unix, "XDG_CONFIG_HOME=/c", "# made by xdg-user-dirs\nXDG_PICTURES_DIR=\"/srv/shots\"", "/srv/shots/What Fate")]
    [InlineData(UserFolders.Os.Unix, "", "XDG_PICTURES_DIR=\"$HOME/\"", "/h/Pictures/What Fate")]
    [InlineData(UserFolders.Os.Windows, "", "", "C:/Users/h/Pictures/What Fate")]
    [InlineData(UserFolders.Os.MacOS, "XDG_PICTURES_DIR=/ignored", "", "/h/Pictures/What Fate")]
    public void Screenshots_go_to_the_pictures_folder(UserFolders.Os os, string variable, string userDirs, string expected)
    {
        // An empty variable splits into a single empty string, so pair[1] exists only when the row
        // names a variable.
        string[] pair = variable.Split('=');
        // Mirrors the rule under test: with XDG_CONFIG_HOME=/c the reader below answers only for
        // /c/user-dirs.dirs, so that row passes only if the variable was used to find the file.
        string configHome = variable.StartsWith("XDG_CONFIG_HOME=", StringComparison.Ordinal) ? pair[1] : "/h/.config";
        string folder = PicturesFolder.For(os, name => name == pair[0] ? pair[1] : null, "/h",
            path => path == configHome + "/user-dirs.dirs" && userDirs.Length > 0 ? userDirs : null, "C:/Users/h/Pictures");
        // Separators are made uniform so that the Windows and Unix rows can share one way of
        // writing paths.
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }

    /// <summary>
    /// Each row pairs a name with a fragment of the error it must give. The test body creates the
    /// files, apart from "missing.txt", the empty path and /dev/zero.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "an empty path" },
        { "missing.txt", "does not exist" },
        { "folder", "is a folder" },
        { "empty.txt", "empty or not a regular file" },
        { "big.txt", "too large" },
        { "fifo", "not a regular file" },
        { "zero-link", "not a regular file" },
        { "/dev/zero", "not a regular file" },
        { "dangling-link", "not a file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_regular_files_under_the_cap_are_read(string name, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.WriteAllText(Path.Combine(_dir, "empty.txt"), "");
        // 2048 ASCII characters are 2048 bytes, twice the cap of 1024 used below.
        File.WriteAllText(Path.Combine(_dir, "big.txt"), new string('x', 2048));
        File.CreateSymbolicLink(Path.Combine(_dir, "zero-link"), "/dev/zero");
        // The target is never created, so the link leads nowhere.
        File.CreateSymbolicLink(Path.Combine(_dir, "dangling-link"), Path.Combine(_dir, "nothing"));
        // Waiting for the process makes sure the FIFO exists before it is read.
        Process.Start("mkfifo", Path.Combine(_dir, "fifo")).WaitForExit();
        // The empty path must stay empty: joined to the folder it would name the folder itself and
        // give another error.
        string path = name.Length == 0 || name.StartsWith('/') ? name : Path.Combine(_dir, name);

        // A FIFO would block this test for good if it were opened.
        byte[]? bytes = SafeFile.TryReadAllBytes(path, capBytes: 1024, out string? error);

        Assert.Null(bytes);
        Assert.Contains(expected, error);

        // A reader that takes empty files still never takes a special one (they too report no size).
        if (name is "fifo" or "zero-link" or "/dev/zero")
        {
            Assert.Null(SafeFile.TryReadAllBytes(path, capBytes: 1024, out error, allowEmpty: true));
            Assert.Contains("not a regular file", error);
        }
        else if (name == "empty.txt")
        {
            // With allowEmpty the same file gives an empty array, which callers can tell from the
            // null of a refusal.
            Assert.Equal([], SafeFile.TryReadAllBytes(path, capBytes: 1024, out error, allowEmpty: true)!);
        }
    }

    [Fact]
    public void A_regular_file_reads_whole_and_a_link_to_one_too()
    {
        string file = Path.Combine(_dir, "a.txt");
        // Three bytes of byte order mark and six of text, as "é" takes two in UTF-8. The text read
        // drops the mark, while the byte read through the link keeps all nine.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "héllo"u8]);
        File.CreateSymbolicLink(Path.Combine(_dir, "link"), file);

        Assert.Equal("héllo", SafeFile.TryReadAllText(file, 1024, out string? error));
        Assert.Null(error);
        Assert.Equal(9, SafeFile.TryReadAllBytes(Path.Combine(_dir, "link"), 1024, out _)!.Length);
    }

    [Fact]
    public void An_atomic_write_replaces_the_file_keeps_a_backup_and_leaves_no_temporary()
    {
        // The folder "sub" does not exist yet, so the first write has to create it.
        string file = Path.Combine(_dir, "sub", "save.json");

        Assert.Null(AtomicFile.TryWrite(file, "one"u8));
        Assert.Null(AtomicFile.TryWrite(file, "two"u8, keepBackup: true));

        Assert.Equal("two", File.ReadAllText(file));
        Assert.Equal("one", File.ReadAllText(file + ".bak"));
        // The exact list shows that no temporary is left; it is sorted because GetFiles promises
        // no order.
        Assert.Equal(["save.json", "save.json.bak"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Order());
    }

    /// <summary>A backup that cannot be made (a folder where it goes) never blocks the write: the file is saved without it.</summary>
    [Fact]
    public void A_write_whose_backup_cannot_be_made_is_saved_without_it()
    {
        string file = Path.Combine(_dir, "save.json");
        File.WriteAllText(file, "one");
        Directory.CreateDirectory(file + ".bak");

        Assert.Null(AtomicFile.TryWrite(file, "two"u8, keepBackup: true));
        // A second write shows that the folder in the backup's place does not hinder later saves
        // either.
        Assert.Null(AtomicFile.TryWrite(file, "three"u8, keepBackup: true));

        Assert.Equal("three", File.ReadAllText(file));
        Assert.True(Directory.Exists(file + ".bak"));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Fact]
    public void A_failed_write_is_reported_and_leaves_the_old_file_as_it_was()
    {
        string file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, "old");

        // The writer callback throws, and TryWrite must turn that into a returned message instead
        // of letting it escape.
        string? error = AtomicFile.TryWrite(file, _ => throw new IOException("No space left on device"));

        Assert.Contains("No space left on device", error);
        Assert.Equal("old", File.ReadAllText(file));
        // One file in the folder means the half-made temporary was removed too.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("folder", "it is not a regular file")]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("link-to-null", "it is not a regular file")]
    [InlineData("under-a-file/x.png", "cannot write")]
    public void An_atomic_write_never_replaces_what_is_not_a_regular_file(string name, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        Process.Start("mkfifo", Path.Combine(_dir, "fifo")).WaitForExit();
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-null"), "/dev/null");
        // A regular file stands where the last row needs a folder, so its parent cannot be
        // created.
        File.WriteAllText(Path.Combine(_dir, "under-a-file"), "a file");

        string? error = AtomicFile.TryWrite(Path.Combine(_dir, name), "x"u8);

        Assert.Contains(expected, error);
        Assert.True(Directory.Exists(Path.Combine(_dir, "folder")));
        // The link must still be a link: neither replaced by a new file nor changed to point
        // elsewhere.
        Assert.Equal("/dev/null", new FileInfo(Path.Combine(_dir, "link-to-null")).LinkTarget);
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Fact]
    public void A_native_writer_that_wrote_nothing_is_not_committed()
    {
        string written = Path.Combine(_dir, "shot.png.part"), target = Path.Combine(_dir, "shot.png");
        File.WriteAllText(written, "");

        Assert.Contains("nothing was written", AtomicFile.TryCommit(written, target));
        // A refused commit also deletes the empty file it was given, so neither name remains.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_and_old_leftovers_are_cleaned()
    {
        string file = Path.Combine(_dir, "save.json");
        File.WriteAllText(file, "{ broken");
        string old = Path.Combine(_dir, "save.json.1.abc.part"), fresh = Path.Combine(_dir, "save.json.2.def.part");
        string oldBackup = Path.Combine(_dir, "save.json.bak.1.abc.part"), another = Path.Combine(_dir, "notes.txt.1.abc.part");
        foreach (string part in new[] { old, fresh, oldBackup, another })
        {
            File.WriteAllText(part, "");
            // All but the fresh one are dated two hours back, on the far side of the one-hour
            // limit passed to CleanLeftovers.
            File.SetLastWriteTimeUtc(part, DateTime.UtcNow.AddHours(part == fresh ? 0 : -2));
        }

        string? aside = AtomicFile.KeepAside(file);
        // Cleaning for "save.json" also takes leftovers of its backup, but spares the equally old
        // one of notes.txt, whose name does not match.
        AtomicFile.CleanLeftovers(_dir, TimeSpan.FromHours(1), "save.json");
        Assert.False(File.Exists(oldBackup));
        Assert.True(File.Exists(another));
        // What is not a regular file is never moved aside: a FIFO (as a device would) stays where it is.
        string fifo = Path.Combine(_dir, "fifo");
        Process.Start("mkfifo", fifo).WaitForExit();
        Assert.Null(AtomicFile.KeepAside(fifo));
        Assert.True(File.Exists(fifo));

        Assert.Equal("{ broken", File.ReadAllText(aside!));
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
    }
}
