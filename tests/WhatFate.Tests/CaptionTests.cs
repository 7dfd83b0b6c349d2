using WhatFate.Game;

namespace WhatFate.Tests;

/// <summary>Sound captions: with the preference on, a sound that means something is told in words; off, nothing of them is there.</summary>
public sealed class CaptionTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    private string Run(string settings, string language = "en")
    {
        var options = new Options
        {
            Headless = true, Trace = true, Scene = "Street", Until = 4, Language = language,
            SettingsFile = _dir.File("settings.json", settings),
        };
        var output = new StringWriter { NewLine = "\n" };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), output));
        return output.ToString();
    }

    [Theory]
    [InlineData("en", "\"♪ soft music\"")]
    [InlineData("fr", "\"♪ musique douce\"")]
    public void The_music_that_begins_is_told_in_the_players_language(string language, string caption)
    {
        string trace = Run("{\"version\":1,\"soundCaptions\":true}", language);
        Assert.Contains("text Captions/Captions/Pill/Text " + caption, trace);
    }

    [Fact]
    public void Without_the_preference_there_are_no_captions() =>
        Assert.DoesNotContain("Captions/", Run("{\"version\":1}"));
}
