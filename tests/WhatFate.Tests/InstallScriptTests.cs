using System.Diagnostics;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The Linux archive's install.sh, run as a player would with an empty environment: it installs,
/// installs again from a newer download and uninstalls, and the player's saved game and settings
/// come through all three (earlier builds installed the game into the saves' own folder).
/// </summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly global::WhatFate.Tests.TempDir _dir = new();

    private string _homeName = "home";

    private string Home => Path.Combine(_dir.Path, _homeName);

    [SkippableFact]
    public void Installing_again_and_uninstalling_keep_the_players_saves_and_settings()
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/bin/sh"), "install.sh is for Linux");
        string saves = Path.Combine(Home, ".local", "share", "whatfate");
        // An install by an earlier build, beside the player's save.
        string old = Download("old", "0.9");
        Directory.CreateDirectory(saves);
        foreach (string file in Directory.GetFileSystemEntries(old))
        {
            string to = Path.Combine(saves, Path.GetFileName(file));
            if (Directory.Exists(file))
            {
                CopyFolder(file, to);
            }
            else
            {
                File.Copy(file, to);
            }
        }
        string save = _dir.File("home/.local/share/whatfate/save.json", "{\"scene\":\"House\"}");
        _dir.File("home/.local/share/whatfate/save.json.bak", "{\"scene\":\"Street\"}");
        string settings = _dir.File("home/.config/whatfate/settings.json", "{\"language\":\"fr\"}");
        string program = Path.Combine(Home, ".local", "lib", "whatfate", "whatfate");
        string entry = Path.Combine(Home, ".local", "share", "applications", "org.whatfate.WhatFate.desktop");

        Assert.Contains("What Fate installed", Install(Download("one", "1.0")));
        Assert.Equal("1.0", File.ReadAllText(program).Trim().Split(' ')[^1]);
        Assert.Contains($"Exec=\"{program}\"", File.ReadAllText(entry));
        Assert.Equal(program, new FileInfo(Path.Combine(Home, ".local", "bin", "whatfate")).LinkTarget);
        // The earlier build's files are gone from the saves' folder; the saves are not.
        Assert.Equal(["save.json", "save.json.bak"], Directory.GetFileSystemEntries(saves).Select(Path.GetFileName).Order());

        Install(Download("two", "1.1"));
        Assert.Equal("1.1", File.ReadAllText(program).Trim().Split(' ')[^1]);

        Assert.Contains("Your saved game and settings are still in", Install(Path.Combine(Home, ".local", "lib", "whatfate"), "--uninstall"));
        Assert.False(File.Exists(program));
        Assert.False(File.Exists(entry));
        Assert.Equal("{\"scene\":\"House\"}", File.ReadAllText(save));
        Assert.Equal("{\"language\":\"fr\"}", File.ReadAllText(settings));
        Assert.True(File.Exists(save + ".bak"));
    }

    /// <summary>The menu entry starts the program whatever the home folder's name holds: its Exec line is escaped as the entry format has it.</summary>
    [SkippableTheory]
    [InlineData("home with spaces")]
    [InlineData("a|b&c\\d\"e$f`g%h'i")]
    public void The_menu_entry_names_the_program_whatever_the_home_folder_holds(string home)
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/bin/sh"), "install.sh is for Linux");
        _homeName = home;
        Install(Download("one", "1.0"));
        string program = Path.Combine(Home, ".local", "lib", "whatfate", "whatfate");
        string entry = File.ReadAllText(Path.Combine(Home, ".local", "share", "applications", "org.whatfate.WhatFate.desktop"));
        string exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal(program, ExecProgram(exec));
    }

    /// <summary>A whatfate of the player's own in ~/.local/bin is neither replaced by an install nor removed by an uninstall; a relative XDG_DATA_HOME is ignored.</summary>
    [SkippableFact]
    public void The_players_own_command_is_left_alone_and_a_relative_data_folder_ignored()
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/bin/sh"), "install.sh is for Linux");
        string own = _dir.File("home/.local/bin/whatfate", "#!/bin/sh\necho my own\n");
        string work = Path.Combine(_dir.Path, "work");
        Directory.CreateDirectory(work);
        string said = Install(Download("one", "1.0"), ["XDG_DATA_HOME=relative/share"], work);
        Assert.Contains("left as it is", said, StringComparison.Ordinal);
        Assert.Equal("#!/bin/sh\necho my own\n", File.ReadAllText(own));
        Assert.True(File.Exists(Path.Combine(Home, ".local", "share", "applications", "org.whatfate.WhatFate.desktop")));
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Install(Path.Combine(Home, ".local", "lib", "whatfate"), "--uninstall");
        Assert.Equal("#!/bin/sh\necho my own\n", File.ReadAllText(own));
    }

    /// <summary>The program an Exec value names, unescaped as a desktop reads it: the string's escapes, then the quoting.</summary>
    private static string ExecProgram(string value)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            text.Append(value[i] == '\\' && i + 1 < value.Length && value[i + 1] == '\\' ? value[++i] : value[i]);
        }
        string unstrung = text.ToString().Replace("%%", "%", StringComparison.Ordinal);
        Assert.True(unstrung.StartsWith('"') && unstrung.EndsWith('"'), $"not quoted: {value}");
        var program = new System.Text.StringBuilder();
        for (int i = 1; i < unstrung.Length - 1; i++)
        {
            char c = unstrung[i];
            if (c == '\\')
            {
                Assert.Contains(unstrung[i + 1], "\"`$\\");
                c = unstrung[++i];
            }
            else
            {
                Assert.DoesNotContain(c, "\"`$");
            }
            program.Append(c);
        }
        return program.ToString();
    }

    [Fact]
    public void The_menu_entry_knows_the_games_window()
    {
        // The window's class (WM_CLASS) is its title, as the window layer names it; a desktop
        // groups the window under the entry, with its icon, only when the two agree.
        string entry = File.ReadAllText(Packaging("linux", "whatfate.desktop"));
        Assert.Contains($"\nStartupWMClass={WindowSettings.Title}\n", entry.ReplaceLineEndings("\n"));
    }

    /// <summary>An unpacked archive as the release has it, its program a script that says its version.</summary>
    private string Download(string name, string version)
    {
        string folder = Path.Combine(_dir.Path, "downloads", name, "whatfate");
        string share = Path.Combine(folder, "share");
        Directory.CreateDirectory(Path.Combine(folder, "content", "scenes"));
        Directory.CreateDirectory(share);
        File.Copy(Packaging("linux", "install.sh"), Path.Combine(folder, "install.sh"));
        File.WriteAllText(Path.Combine(folder, "whatfate"), $"#!/bin/sh\necho whatfate {version}\n");
        File.WriteAllText(Path.Combine(folder, "libraylib.so"), "");
        File.Copy(Packaging("linux", "whatfate.desktop"), Path.Combine(share, "whatfate.desktop"));
        File.Copy(Packaging("linux", "org.whatfate.WhatFate.metainfo.xml"), Path.Combine(share, "org.whatfate.WhatFate.metainfo.xml"));
        File.Copy(Packaging("whatfate.svg"), Path.Combine(share, "whatfate.svg"));
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            File.Copy(Packaging("icons", "png", $"{size}.png"), Path.Combine(share, $"whatfate-{size}.png"));
        }
        return folder;
    }

    private string Install(string folder, params string[] args) => Install(folder, args, [], null);

    private string Install(string folder, string[] environment, string? workingDir) => Install(folder, [], environment, workingDir);

    private string Install(string folder, string[] args, string[] environment, string? workingDir)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.WorkingDirectory = workingDir ?? _dir.Path;
        start.ArgumentList.Add(Path.Combine(folder, "install.sh"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // A player's shell: nothing of this machine's XDG folders, nor of the test run.
        start.Environment.Clear();
        start.Environment["HOME"] = Home;
        start.Environment["PATH"] = "/usr/bin:/bin";
        foreach (string pair in environment)
        {
            start.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        }
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "install.sh did not finish");
        Assert.True(p.ExitCode == 0, $"install.sh {string.Join(' ', args)}: exit {p.ExitCode}\n{output}\n{error}");
        return output;
    }

    private static string Packaging(params string[] parts)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine([d.FullName, "packaging", .. parts]);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("packaging/" + string.Join('/', parts));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => _dir.Dispose();
}
