using System.Diagnostics;
using WhatFate.Platform.Files;

namespace WhatFate.WhatFate.Tests;

/// <summary>Runs the built game as its own process, on the tests' virtual display.</summary>
public static class WindowGame
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        /// <summary>The folders the run kept its files in (its own, see <see cref="StartInfo"/>).</summary>
        public UserFolders Folders { get; init; } = null!;
    }

    /// <summary>The test's content folder (tests/WhatFate.Tests/WindowContent), found above the test binaries.</summary>
    public static string ContentDir { get; } = FindUp(Path.Combine("tests", "WhatFate.Tests", "WindowContent"));

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "whatfate.dll");

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? NoDisplayReason() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : WindowDisplay.Problem;

    /// <summary>Reports the running test as skipped (not passed) when no window can be opened here.</summary>
    public static void SkipWithoutDisplay() => Skip.If(NoDisplayReason() is not null, "no display: " + NoDisplayReason());

    /// <summary>
    /// How every test starts the game: "dotnet whatfate.dll ARGS", output redirected. A test run
    /// started in the background (a CI job, "&amp;" in a shell) ignores SIGINT, and the game would
    /// inherit that, as any program does: on Linux it is started with SIGINT and SIGTERM at their
    /// defaults, as from a player's terminal, so the signal tests mean something. (env execs the
    /// game: its process id is the game's.)
    /// Each start has folders of its own for all the game keeps on a player's machine (HOME, the
    /// XDG config, data, state and cache folders, Windows' application data), new and empty, so
    /// no test reads or writes the settings, save, log or cache of whoever runs the tests, and no
    /// test sees another's; <see cref="FoldersOf"/> says which they are. <paramref name="inherited"/>
    /// stands for variables the tests were started with (the test of this uses it).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string>? inherited = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux() && File.Exists("/usr/bin/env"))
        {
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT,TERM");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(GameDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach ((string name, string value) in inherited ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        string root = Path.Combine(FoldersRoot, Guid.NewGuid().ToString("N"));
        foreach ((string variable, string folder) in OwnFolders)
        {
            string path = Path.Combine(root, folder);
            Directory.CreateDirectory(path);
            start.Environment[variable] = path;
        }
        // The software renderer's compiled shaders are no file of the game's: the tests' games
        // share one cache of them, in the tests' own folder, as a player's runs share theirs.
        start.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(FoldersRoot, "mesa");
        return start;
    }

    /// <summary>Every variable that says where a user's files are, and its folder in a start's own.</summary>
    private static readonly (string Variable, string Folder)[] OwnFolders =
    [
        ("HOME", "home"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"),
        ("XDG_CACHE_HOME", "cache"), ("APPDATA", "roaming"), ("LOCALAPPDATA", "local"),
    ];

    /// <summary>The folders a game started with <paramref name="start"/> keeps its files in, as the game finds them.</summary>
    public static UserFolders FoldersOf(ProcessStartInfo start) =>
        UserFolders.For(OperatingSystem.IsWindows() ? UserFolders.Os.Windows : OperatingSystem.IsMacOS() ? UserFolders.Os.MacOS : UserFolders.Os.Unix,
            name => start.Environment.TryGetValue(name, out string? v) ? v : null, start.Environment["HOME"]!);

    /// <summary>The tests' own folder of user folders, removed when the test process ends.</summary>
    private static readonly string FoldersRoot = MakeFoldersRoot();

    private static string MakeFoldersRoot()
    {
        string root = Directory.CreateTempSubdirectory("whatfate-tests-home-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A game still closing holds a file: the temporary folder keeps it.
            }
        };
        return root;
    }

    /// <summary>
    /// Runs the game with these arguments; <paramref name="display"/> false hides every display
    /// from it (DISPLAY is <paramref name="displayName"/> then). Pictures are cached in
    /// <paramref name="cacheDir"/> ("" for the run's own cache folder), or not at all.
    /// <paramref name="environment"/> is set last (a test's own folder for one kind of file).
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool display = true, string? cacheDir = null, int timeoutSeconds = 120,
        string displayName = "", (string Signal, double AfterSeconds)? signal = null,
        IReadOnlyDictionary<string, string>? environment = null, IReadOnlyDictionary<string, string>? inherited = null)
    {
        ProcessStartInfo start = StartInfo(args, inherited);
        start.Environment["WHATFATE_CACHE_DIR"] = cacheDir ?? "off";
        start.Environment.Remove("WHATFATE_DEBUG");
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        if (!display)
        {
            start.Environment["DISPLAY"] = displayName;
            start.Environment["WAYLAND_DISPLAY"] = "";
        }
        else if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            start.Environment["DISPLAY"] = WindowDisplay.Display;
        }
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (signal is { } send && !p.WaitForExit(TimeSpan.FromSeconds(send.AfterSeconds)))
        {
            Process.Start("kill", ["-" + send.Signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, output.Result, error.Result) { Folders = FoldersOf(start) };
    }

    internal static string FindUp(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, relative);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }
}
