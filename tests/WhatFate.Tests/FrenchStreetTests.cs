using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The street in French: a change of language in the middle of a conversation (its golden
/// transcript is the case "Street.fr" of tests/Golden).
/// </summary>
public sealed class FrenchStreetTests
{
    private static (GameHost Host, StringWriter Output) Start(string language)
    {
        var output = new StringWriter { NewLine = "\n" };
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart
        {
            Language = language, Autoplay = true, Output = output, Trace = true, CatchComponentErrors = false,
        });
        host.Engine.Scenes.StartAt("Street");
        return (host, output);
    }

    [Fact]
    public void A_change_of_language_applies_from_the_next_line()
    {
        var (host, _) = Start("en");
        MoodUI Mood() => MoodUI.instance!;
        Assert.True(host.RunUntil(() => MoodUI.instance is { actualLine: 1, lineFinished: true }, 120));
        string shown = Mood().MoodTextbox.Text;

        Assert.True(host.Engine.Strings.SetLanguage("fr"));

        // The line on screen stays as it was typed; the next one comes in French.
        Assert.Equal(shown, Mood().MoodTextbox.Text);
        Assert.StartsWith("It's a new app!", shown.Replace('\n', ' '), StringComparison.Ordinal);
        Assert.True(host.RunUntil(() => Mood() is { actualLine: 2, lineFinished: true }, 60));
        Assert.StartsWith("Un destin.", Mood().MoodTextbox.Text, StringComparison.Ordinal);
    }
}
