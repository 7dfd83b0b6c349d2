using System.Diagnostics;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A virtual display (Xvfb) for each thread that runs window tests, started at its first use
/// and stopped when the test process exits; else the display the tests were started on. A
/// thread runs one test at a time, so a window test has its display to itself: no other test's
/// window covers its own, takes its clicks or shows in what it reads back, while tests run side by side.
/// </summary>
public static class WindowDisplay
{
    [ThreadStatic]
    private static (string? Display, string? Problem)? _own;

    /// <summary>The DISPLAY value to give the game, or null with <see cref="Problem"/> saying why there is none.</summary>
    public static string? Display => (_own ??= Start()).Display;

    public static string? Problem => (_own ??= Start()).Problem;

    // Display numbers are taken under a lock, so two threads starting theirs do not race for one.
    private static readonly object Starting = new();

    private static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    private static (string?, string?) Start()
    {
        lock (Starting)
        {
            return StartOne();
        }
    }

    private static (string?, string?) StartOne()
    {
        if (Xvfb is not { } xvfb)
        {
            string? own = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(own)
                ? (null, "no Xvfb and no DISPLAY on this machine (.ci/run installs xvfb)")
                : (own, null);
        }
        for (int n = 140 + Environment.ProcessId % 50; n < 300; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1920x1200x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            Process p = Process.Start(start)!;
            var wait = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
            if (p.HasExited)
            {
                continue; // taken meanwhile: try the next number
            }
            // A polite stop, so the server removes its lock and socket files.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Terminate(p);
            return ($":{n}", null);
        }
        return (null, "Xvfb could not start on any display number");
    }

    private static void Terminate(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit(2000);
                p.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone, or no kill command: the server ends with the session.
        }
    }
}
