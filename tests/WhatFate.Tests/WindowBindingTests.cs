using System.Diagnostics;
using System.Globalization;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A key bound in the settings file acts in the window: with the screenshot on F9, a real F9 sent
/// to the window by the X server (xdotool) saves a screenshot. The window's keys reach the game
/// whatever they are, and the window's own commands follow the player's bindings.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowBindingTests
{
    [SkippableFact]
    public void A_key_bound_in_the_settings_acts_in_the_window()
    {
        WindowGame.SkipWithoutDisplay();
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists(WindowDisplay.Xdotool), "no xdotool here (.ci/run installs it)");
        using var dir = new global::WhatFate.Tests.TempDir();
        string settings = dir.File("settings.json", """{ "version": 1, "reduceMotion": true, "controls": { "screenshot": { "keys": ["F9"] } } }""");
        ProcessStartInfo start = WindowGame.StartInfo(["--scene", "Street", "--settings", settings]);
        start.WorkingDirectory = dir.Path;
        start.Environment["DISPLAY"] = WindowDisplay.Display;
        start.Environment["WHATFATE_CACHE_DIR"] = "off";
        start.Environment[global::WhatFate.Platform.Raylib.FirstFrameReport.Variable] = "1";
        using Process game = Process.Start(start)!;
        var shown = new TaskCompletionSource();
        var saved = new TaskCompletionSource<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("first-frame-ms", StringComparison.Ordinal) == true)
            {
                shown.TrySetResult();
            }
            if (e.Data?.StartsWith("screenshot saved: ", StringComparison.Ordinal) == true)
            {
                saved.TrySetResult(e.Data["screenshot saved: ".Length..]);
            }
        };
        game.BeginOutputReadLine();
        Task<string> error = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(shown.Task.Wait(TimeSpan.FromSeconds(60)), "the window showed no first frame");
            string id = WindowDisplay.Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            WindowDisplay.Xdo("key", "--window", id, "F9");
            Assert.True(saved.Task.Wait(TimeSpan.FromSeconds(30)), "F9 saved no screenshot: " + (game.HasExited ? error.Result : ""));
            Assert.True(File.Exists(saved.Task.Result));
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
    }
}
