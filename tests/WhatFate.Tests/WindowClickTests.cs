/*
 * Starts the game on the WindowClicks scene, sends it real mouse clicks with xdotool and counts
 * the press lines in its trace. Output is collected on a background handler, which also signals
 * the first frame, so no click is sent before the window draws. The game is then stopped and its
 * output drained before the count is taken.
 */
using System.Diagnostics;
using System.Globalization;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// Live play in a real window under Xvfb: clicks whose press and release arrive together
/// (xdotool's click, a touchpad's tap) each press the button under the pointer; none is lost.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowClickTests
{
    private const string Xdotool = "/usr/bin/xdotool";

    [SkippableFact]
    public void Every_instant_click_is_a_press()
    {
        WindowGame.SkipWithoutDisplay();
        Skip.If(!File.Exists(Xdotool) || !OperatingSystem.IsLinux(), "no xdotool here (.ci/run installs it)");
        const int clicks = 6;
        ProcessStartInfo start = WindowGame.StartInfo(["--content", WindowGame.ContentDir, "--scene", "WindowClicks", "--trace"]);
        start.Environment["DISPLAY"] = WindowDisplay.Display;
        start.Environment["WHATFATE_CACHE_DIR"] = "off";
        start.Environment["XDG_STATE_HOME"] = WindowGame.StateHome;
        start.Environment[FirstFrameReport.Variable] = "1";
        using Process game = Process.Start(start)!;
        var lines = new List<string>();
        var shown = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                // Null marks the end of the stream, not an empty line.
                return;
            }
            // The handler runs on another thread than the test, so both take this lock to use the
            // list.
            lock (lines)
            {
                lines.Add(e.Data);
            }
            if (e.Data.StartsWith("first-frame-ms", StringComparison.Ordinal))
            {
                shown.TrySetResult();
            }
        };
        game.BeginOutputReadLine();
        // Standard error is drained while the game runs; a full pipe would otherwise block it.
        Task<string> error = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(shown.Task.Wait(TimeSpan.FromSeconds(60)), "the window showed no first frame");
            // --sync makes xdotool wait until a window of this process exists; the first id is
            // used if several are listed.
            string window = Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            // The pointer must rest on the pad before clicking, as the clicks carry no position.
            Xdo("mousemove", "--window", window, "270", "480");
            // Each click is a press and a release sent together; the pause lets the game finish a frame in between.
            Xdo("click", "--repeat", clicks.ToString(CultureInfo.InvariantCulture), "--delay", "120", "1");
            // Leaves time for the last click to be handled and traced before the game is told to
            // stop.
            Thread.Sleep(500);
        }
        finally
        {
            // Runs even when a step above failed, so no game process is left behind.
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(30_000))
            {
                game.Kill(entireProcessTree: true);
            }
            // The overload without a timeout also waits for the output handler to finish, so the
            // last lines are in the list.
            game.WaitForExit();
        }
        string[] presses;
        lock (lines)
        {
            presses = lines.Where(l => l.EndsWith(" press WindowClicks/Canvas/Pad", StringComparison.Ordinal)).ToArray();
        }
        // The count must match exactly: a doubled press fails as a lost one does.
        Assert.True(presses.Length == clicks, $"{presses.Length} presses for {clicks} clicks:\n{string.Join('\n', lines)}\n{error.Result}");
    }

    private static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = WindowDisplay.Display;
        using Process p = Process.Start(start)!;
        // Reads to the end before waiting, so xdotool cannot stall on a full output pipe.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {p.StandardError.ReadToEnd()}");
        return text.Trim();
    }
}
