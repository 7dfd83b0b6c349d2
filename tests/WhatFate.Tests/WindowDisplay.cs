using System.Diagnostics;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A virtual display (Xvfb) for each thread that runs window tests, started at its first use
/// and stopped when the test process ends, however it ends; else the display the tests were started on. A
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

    /// <summary>Where the window tests find xdotool (.ci/run installs it).</summary>
    public const string Xdotool = "/usr/bin/xdotool";

    /// <summary>Runs xdotool on this thread's display with the arguments as they are; fails the test unless it exits 0; its output, trimmed.</summary>
    public static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = Display;
        using Process p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {p.StandardError.ReadToEnd()}");
        return text.Trim();
    }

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
            var start = new ProcessStartInfo("/bin/sh", ["-c", WhileWeLive, xvfb, $":{n}", "-screen", "0", "1920x1200x24", "-nolisten", "tcp"])
            {
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            Process p = Process.Start(start)!;
            Watched.Add(p);
            var wait = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
            if (p.HasExited)
            {
                continue; // taken meanwhile: try the next number
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Terminate(p);
            return ($":{n}", null);
        }
        return (null, "Xvfb could not start on any display number");
    }

    /// <summary>
    /// Runs the server given as arguments for as long as the test process lives, however it
    /// ends: the shell's standard input is a pipe from the test process, whose end (exit, crash,
    /// kill) closes it; the shell then stops the server politely (TERM), so it removes its lock
    /// and socket files. The shell ends with the server, so a server that cannot start is seen.
    /// </summary>
    private const string WhileWeLive =
        "exec 3<&0; \"$0\" \"$@\" >/dev/null 2>&1 </dev/null & server=$!; (read _ <&3; kill $server) & wait $server";

    /// <summary>The shells above: kept, so their pipes stay open until the process ends.</summary>
    private static readonly List<Process> Watched = new();

    /// <summary>At the test process's end: closing the pipe stops the server; this waits for it.</summary>
    private static void Terminate(Process p)
    {
        try
        {
            p.StandardInput.Close();
            p.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Already gone.
        }
    }
}
