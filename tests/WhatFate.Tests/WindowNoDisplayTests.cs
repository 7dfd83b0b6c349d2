namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowNoDisplayTests
{
    [Fact]
    public void Without_a_display_a_screenshot_run_says_so_and_exits_2()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        WindowGame.Result r = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest",
            "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--at", "1"], display: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display", r.Error);
        Assert.DoesNotContain("   at ", r.Error + r.Output);
    }
}
