using System.Diagnostics;

namespace WhatFate.WhatFate.Tests;

/// <summary>Runs the built game as its own process, under Xvfb when this machine has it.</summary>
public static class WindowGame
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The test's content folder (tests/WhatFate.Tests/WindowContent), found above the test binaries.</summary>
    public static string ContentDir { get; } = FindUp(Path.Combine("tests", "WhatFate.Tests", "WindowContent"));

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "whatfate.dll");

    /// <summary>Why a window cannot be opened here, or null when it can (Xvfb, else a display).</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }
        if (XvfbRun is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        return "no xvfb-run and no DISPLAY on this machine (.ci/run installs xvfb)";
    }

    private static string? XvfbRun =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs the game with these arguments; <paramref name="display"/> false hides every display from it.
    /// Pictures are cached in <paramref name="cacheDir"/>, or not at all.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool display = true, string? cacheDir = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display && XvfbRun is { } xvfb && !OperatingSystem.IsWindows())
        {
            start.FileName = xvfb;
            foreach (string a in new[] { "-a", "-s", "-screen 0 1920x1200x24", "dotnet", GameDll })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(GameDll);
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["WHATFATE_CACHE_DIR"] = cacheDir ?? "off";
        if (!display)
        {
            start.Environment["DISPLAY"] = "";
            start.Environment["WAYLAND_DISPLAY"] = "";
        }
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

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
