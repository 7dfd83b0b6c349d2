using System.Diagnostics;
using System.Globalization;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// SIGINT and SIGTERM end the game at once also while its window is minimised (the
/// window system then holds back every event). Minimising needs a window manager: the test
/// runs its own display with twm on it, so the other window tests keep a bare display.
/// </summary>
[Collection(WindowCollection.Third)]
public sealed class WindowSignalTests
{
    private const string Twm = "/usr/bin/twm";

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_a_minimised_game_at_once(string signal)
    {
        WindowGame.SkipWithoutDisplay();
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists(Twm) || !File.Exists("/usr/bin/xdotool"), "no twm or xdotool here (.ci/run installs them)");
        using var display = new OwnDisplay();
        using var state = new global::WhatFate.Tests.TempDir();
        ProcessStartInfo start = WindowGame.StartInfo(["--content", WindowGame.ContentDir, "--scene", "WindowTest"]);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["WHATFATE_CACHE_DIR"] = "off";
        start.Environment["XDG_STATE_HOME"] = state.Path;
        using Process game = Process.Start(start)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            string window = Wait(() => Run("xdotool", display.Name, "search", "--onlyvisible", "--pid", Id(game)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(),
                "the game's window to appear");
            // Asked again until it holds: a window that was not mapped yet ignores the first ask.
            Wait(() =>
            {
                if (Run("xprop", display.Name, "-id", window, "WM_STATE").Contains("Iconic", StringComparison.Ordinal))
                {
                    return "yes";
                }
                Run("xdotool", display.Name, "windowminimize", window);
                return null;
            }, "the window to be minimised");
            Thread.Sleep(300);
            var clock = Stopwatch.StartNew();
            Run("kill", display.Name, "-" + signal, Id(game));
            // It takes some tens of milliseconds; a game that waits for its window to be shown again
            // never ends, and the bound is wide so a loaded machine never fails it.
            Assert.True(game.WaitForExit(10_000), $"the game still ran {clock.ElapsedMilliseconds} ms after SIG{signal}");
            // As a shell reports a program the signal ended: 128 + its number.
            Assert.Equal(signal == "TERM" ? 143 : 130, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
    }

    [SkippableFact]
    public void A_windowed_autoplay_closed_by_a_signal_writes_its_recording()
    {
        WindowGame.SkipWithoutDisplay();
        using var dir = new global::WhatFate.Tests.TempDir();
        string record = dir.File("taps.txt", "an older recording\n");
        WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest", "--autoplay", "--record", record],
            signal: ("TERM", 4));
        Assert.True(run.ExitCode == 143, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.StartsWith("# Taps and presses", File.ReadAllText(record));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.part"));
    }

    [SkippableFact]
    public void A_timed_start_up_ends_by_itself_once_its_first_frame_is_shown()
    {
        WindowGame.SkipWithoutDisplay();
        using var state = new global::WhatFate.Tests.TempDir();
        WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest"], timeoutSeconds: 60,
            environment: new Dictionary<string, string> { ["WHATFATE_FIRST_FRAME"] = "exit", ["XDG_STATE_HOME"] = state.Path });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Matches(@"(?m)^first-frame-ms \d+$", run.Output);
        // It ends before play: no sound device was looked for, and its log is in place.
        Assert.DoesNotContain("no sound device", run.Output + run.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(state.Path, "whatfate", "whatfate.log")), "no log in place");
        Assert.Empty(Directory.GetFiles(Path.Combine(state.Path, "whatfate"), "*.part"));
    }

    private static string Id(Process p) => p.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null or empty from the probe means not yet. The time is checked only between calls, so a
    /// probe that hangs is not cut short.
    /// </summary>
    private static string Wait(Func<string?> probe, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (probe() is { Length: > 0 } found)
            {
                return found;
            }
            Thread.Sleep(250);
        }
        throw new TimeoutException($"waited 60 s for {what}");
    }

    private static string Run(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using Process p = Process.Start(start)!;
        // The exit code is not checked: a search that finds nothing fails with empty output, and
        // Wait simply tries again.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>An Xvfb of its own with twm managing it; both stopped on dispose.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process _server;
        private readonly Process _manager;
        private readonly string _config = Path.GetTempFileName();

        public OwnDisplay()
        {
            // Starts between 300 and 499 by process id, so test runs side by side seldom begin at
            // the same number: id 12345 gives 300 + 145 = 445. A number with a lock file or socket
            // is taken, and the next is tried.
            int n = 300 + Environment.ProcessId % 200;
            while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                n++;
            }
            Name = $":{n}";
            _server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [Name, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            // twm can connect only once the server's socket exists.
            Wait(() => File.Exists($"/tmp/.X11-unix/X{n}") ? "up" : null, "Xvfb");
            // twm's default fonts need packages of their own; the core "fixed" font is always there.
            File.WriteAllText(_config, "TitleFont \"fixed\"\nResizeFont \"fixed\"\nMenuFont \"fixed\"\nIconFont \"fixed\"\nIconManagerFont \"fixed\"\nRandomPlacement\n");
            var manager = new ProcessStartInfo(Twm, ["-f", _config]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            manager.Environment["DISPLAY"] = Name;
            _manager = Process.Start(manager)!;
            _ = _manager.StandardError.ReadToEndAsync();
            // A twm that cannot start exits early; the pause gives it time to do so before the
            // check.
            Thread.Sleep(500);
            Assert.False(_manager.HasExited, "twm did not start");
        }

        public string Name { get; }

        public void Dispose()
        {
            // The manager goes first, since it is a client of the server and would lose its
            // connection.
            foreach (Process p in new[] { _manager, _server })
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(2000);
                }
                p.Dispose();
            }
            File.Delete(_config);
        }
    }
}
