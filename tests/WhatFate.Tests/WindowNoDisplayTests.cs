/*
 * Starts the game for a screenshot with no usable X display and checks that it ends with exit code
 * 2 and a readable message, with no stack trace line ("   at ") in either output stream.
 */
namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.First)]
public sealed class WindowNoDisplayTests
{
    [SkippableTheory]
    [InlineData("", "no display")]
    [InlineData(":9999", "cannot open the display :9999")]
    public void Without_a_display_a_screenshot_run_says_so_and_exits_2(string display, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "hiding the display is done through X11 variables");
        WindowGame.Result r = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest",
            "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--at", "1"], display: false, displayName: display);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error);
        Assert.DoesNotContain("   at ", r.Error + r.Output);
    }
}
