using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The street in French: its golden transcript (Languages/Street.fr.trace, the trace without
/// voice blips, from the scene's start until the accident's scene is in; UPDATE_GOLDEN=1
/// rewrites it), and a change of language in the middle of a conversation.
/// </summary>
public sealed class FrenchStreetTests
{
    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Languages");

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
    public void The_street_in_French_prints_its_golden_transcript()
    {
        var (host, output) = Start("fr");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == "Accident"), 300));
        host.RunFor(1);
        host.Engine.Trace.Flush();
        string actual = string.Join("\n", output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.Contains("/Music/Blips ", StringComparison.Ordinal))) + "\n";
        string golden = Path.Combine(SourceDir(), "Street.fr.trace");
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(golden, actual);
            return;
        }
        Assert.Equal(File.ReadAllText(golden).ReplaceLineEndings("\n"), actual);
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
