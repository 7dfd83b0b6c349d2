/*
 * Checks the record of spoken lines at two levels: a whole scene played from a recorded input
 * script, and a history filled by hand. The first test compares what reached the shared
 * Player.History with the lines held by the scene's own Dialog component. Because Player is
 * static, its state is reset before and after each test.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Menu;

public sealed class HistoryTests : IDisposable
{
    public HistoryTests() => Player.Reset();

    public void Dispose() => Player.Reset();

    [Fact]
    public void The_street_conversation_reaches_the_history_line_by_line_with_its_speakers()
    {
        string input = File.ReadAllText(Path.Combine(ContentPaths.GoldenDir, "street.input"));
        var host = new GameHost(ContentPaths.Content(), fps: 60, seed: 1);
        GameState.Reset();
        host.SetScript(InputScript.Parse(input));
        host.Engine.Scenes.StartAt("Street");
        host.RunFrames(2);
        List<DialogLine> street = Autoplayless.StreetLines(host);
        host.RunUntil(54.5);

        var lines = Enumerable.Range(0, Player.History.Count).Select(i => Player.History[i]).ToList();
        // Blank lines are dropped from the expected side because the history does not store them.
        List<DialogLine> spoken = street.Where(l => !string.IsNullOrWhiteSpace(l.textFR)).ToList();
        Assert.Equal(spoken.Select(l => l.textFR), lines.Select(l => l.Text));
        // The Aelia flag is looked at first, so a line that has both flags set counts as hers.
        Assert.Equal(spoken.Select(l => l.Aelia ? "Aelia" : l.leftTalking ? "Lea" : "Steve"), lines.Select(l => l.Speaker));
        Assert.Contains("Lea", lines.Select(l => l.Speaker));
        Assert.Contains("Steve", lines.Select(l => l.Speaker));
        Assert.Contains("Aelia", lines.Select(l => l.Speaker));
    }

    [Fact]
    public void The_history_keeps_the_last_250_lines_oldest_first_and_passes_over_blank_ones()
    {
        var history = new History();
        for (int i = 0; i < 300; i++)
        {
            history.Add(i % 2 == 0 ? "Lea" : null, $"line {i}");
        }
        history.Add("Steve", "   ");

        Assert.Equal(History.Capacity, history.Count);
        Assert.Equal("line 50", history[0].Text);
        Assert.Equal(new HistoryLine(null, "line 299"), history[History.Capacity - 1]);
    }
}

/// <summary>Reads a scene's conversation from the open scenes.</summary>
internal static class Autoplayless
{
    public static List<DialogLine> StreetLines(GameHost host)
    {
        foreach (Scene s in host.Engine.Scenes.Open)
        {
            // Name, object and component must all match; otherwise the search goes on and ends in
            // the exception.
            if (s.Name == "Street" && s.Find("Launcher") is { } launcher && launcher.GetComponent<Dialog>() is { } dialog)
            {
                return dialog.lines;
            }
        }
        throw new InvalidOperationException("no Street conversation open");
    }
}
