using System.Diagnostics;

namespace WhatFate.WhatFate.Tests;

/// <summary>Runs the built game as its own process, on the tests' virtual display.</summary>
public static class WindowGame
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The test's content folder (tests/WhatFate.Tests/WindowContent), found above the test binaries.</summary>
    public static string ContentDir { get; } = FindUp(Path.Combine("tests", "WhatFate.Tests", "WindowContent"));

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "whatfate.dll");

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? NoDisplayReason() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : WindowDisplay.Problem;

    /// <summary>Reports the running test as skipped (not passed) when no window can be opened here.</summary>
    public static void SkipWithoutDisplay() => Skip.If(NoDisplayReason() is not null, "no display: " + NoDisplayReason());

    /// <summary>
    /// Runs the game with these arguments; <paramref name="display"/> false hides every display
    /// from it (DISPLAY is <paramref name="displayName"/> then).
    /// Pictures are cached in <paramref name="cacheDir"/>, or not at all.
    /// </summary>
    /// <summary>
    /// How every test starts the game: "dotnet whatfate.dll ARGS", output redirected. A test run
    /// started in the background (a CI job, "&amp;" in a shell) ignores SIGINT, and the game would
    /// inherit that, as any program does: on Linux it is started with SIGINT and SIGTERM at their
    /// defaults, as from a player's terminal, so the signal tests mean something. (env execs the
    /// game: its process id is the game's.)
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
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
        return start;
    }

    public static Result Run(IEnumerable<string> args, bool display = true, string? cacheDir = null, int timeoutSeconds = 120,
        string displayName = "", (string Signal, double AfterSeconds)? signal = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        ProcessStartInfo start = StartInfo(args);
        start.Environment["WHATFATE_CACHE_DIR"] = cacheDir ?? "off";
        // The window's log file goes to a folder of the tests, never the user's own.
        start.Environment["XDG_STATE_HOME"] = StateHome;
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
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>The state folder (XDG_STATE_HOME) of every game the tests run, unless a test gives its own.</summary>
    public static string StateHome { get; } = Directory.CreateTempSubdirectory("whatfate-state").FullName;

    private static string FindUp(string relative)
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
