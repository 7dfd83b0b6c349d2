using System.Diagnostics;
using System.Globalization;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// Live play in a real window under Xvfb: clicks whose press and release arrive together
/// (xdotool's click, a touchpad's tap) each press the button under the pointer; none is lost,
/// even when the pointer comes into the window with the click (a touch screen's tap), and a
/// click beside the window presses nothing.
/// </summary>
[Collection(WindowCollection.Fourth)]
public sealed class WindowClickTests
{
    [SkippableFact]
    public void Every_instant_click_is_a_press()
    {
        WindowGame.SkipWithoutDisplay();
        Skip.If(!File.Exists(WindowDisplay.Xdotool) || !OperatingSystem.IsLinux(), "no xdotool here (.ci/run installs it)");
        const int clicks = 6;
        ProcessStartInfo start = WindowGame.StartInfo(["--content", WindowGame.ContentDir, "--scene", "WindowClicks", "--trace"]);
        start.Environment["DISPLAY"] = WindowDisplay.Display;
        start.Environment["WHATFATE_CACHE_DIR"] = "off";
        start.Environment[FirstFrameReport.Variable] = "1";
        using Process game = Process.Start(start)!;
        var lines = new List<string>();
        var shown = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(e.Data);
            }
            // The window says how it reads the button once the first frame is shown.
            if (e.Data.StartsWith("clicks ", StringComparison.Ordinal))
            {
                shown.TrySetResult();
            }
        };
        game.BeginOutputReadLine();
        Task<string> error = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(shown.Task.Wait(TimeSpan.FromSeconds(60)), "the window showed no first frame");
            string window = WindowDisplay.Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            (int x, int y) = Beside(window);
            string[] outside = ["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];
            var steps = new List<string>();
            for (int i = 0; i < clicks; i++)
            {
                // The pointer leaves, the game sees it gone, then it comes back with the click in
                // one request after another; each click is a press and a release sent together.
                steps.AddRange([.. outside, "sleep", "0.06", "mousemove", "--window", window, "270", "480", "click", "1", "sleep", "0.06"]);
            }
            steps.AddRange([.. outside, "sleep", "0.06", "click", "1"]);
            WindowDisplay.Xdo([.. steps]);
            Thread.Sleep(500);
        }
        finally
        {
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(30_000))
            {
                game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
        }
        string[] presses;
        lock (lines)
        {
            presses = lines.Where(l => l.EndsWith(" press WindowClicks/Canvas/Pad", StringComparison.Ordinal)).ToArray();
        }
        Assert.True(presses.Length == clicks, $"{presses.Length} presses for {clicks} clicks:\n{string.Join('\n', lines)}\n{error.Result}");
    }

    /// <summary>A point on the screen just beside the window.</summary>
    private static (int X, int Y) Beside(string window)
    {
        Dictionary<string, int> shell = WindowDisplay.Xdo("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2 && int.TryParse(p[1], CultureInfo.InvariantCulture, out _))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        int left = shell["X"], top = shell["Y"], width = shell["WIDTH"], height = shell["HEIGHT"];
        return (left >= 40 ? left - 20 : left + width + 20, top + height / 2);
    }
}
