using WhatFate.Game;

namespace WhatFate.Tests;

/// <summary>With "Hold to toggle" the warp card tells of taps, not of a hold; with it off the card is as it always was.</summary>
public sealed class ToggleCardTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    [Theory]
    [InlineData("{\"version\":1,\"holdToToggle\":true}", true)]
    [InlineData("{\"version\":1}", false)]
    public void The_card_tells_of_taps_while_the_hold_toggles(string settings, bool toggles)
    {
        // Through the greeting to a category and a way: the warp card comes at about 20 s.
        string input = string.Join("\n", Enumerable.Range(1, 10).Select(t => $"{t} tap"))
            + "\n14 click App/Canvas/Base/Categories/List/Block/Cat1\n19 click App/Canvas/Sub/Lists/List1/Way1\n";
        var options = new Options
        {
            Headless = true, Trace = true, Scene = "App", Until = 24,
            SettingsFile = _dir.File("settings.json", settings), InputFile = _dir.File("app.input", input),
        };
        var output = new StringWriter { NewLine = "\n" };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), output));
        string trace = output.ToString();
        Assert.Contains("active show App/Canvas/Confirm\n", trace);
        Assert.Equal(toggles, trace.Contains("active show App/Canvas/Confirm/Card/ConfirmToggle", StringComparison.Ordinal));
        Assert.Equal(toggles, trace.Contains("active hide App/Canvas/Confirm/Card/Hint\n", StringComparison.Ordinal));
    }
}
