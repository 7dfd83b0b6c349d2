using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The preferences card is a stack of rows made from one template: a row added by one line of
/// scene data (here in a copy of the content) takes its own place, and nothing on the card
/// overlaps anything else or leaves the card or the screen.
/// </summary>
public sealed class PreferenceRowsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    private const string Extra = """{ "use": "PreferenceRow", "name": "again", "with": { "key": "voiceBlips" } }""";

    /// <summary>The content with one more row after the last, as an author adds one.</summary>
    private string WithExtraRow()
    {
        string to = _dir.CopyOfContent();
        string menu = System.IO.Path.Combine(to, "scenes", "Menu.json");
        string text = File.ReadAllText(menu);
        const string last = """{ "use": "PreferenceRow", "with": { "key": "language" } }""";
        Assert.Contains(last, text);
        File.WriteAllText(menu, text.Replace(last, last + ",\n" + Extra, StringComparison.Ordinal));
        return to;
    }

    private static GameHost OpenPreferences(string? content)
    {
        GameHost host = GameSetup.Start(GameSetup.Content(content), new GameStart { CatchComponentErrors = false });
        PlayerSetup.Prepare(new Options(), player: false, _ => { });
        host.Engine.Scenes.StartAt("Street");
        PlayerSetup.Start(host.Engine);
        host.RunUntil(1);
        MenuOverlay menu = host.Find("Menu/Button")!.GetComponent<MenuOverlay>()!;
        menu.Open();
        menu.ShowPreferences();
        host.RunFrames(1);
        return host;
    }

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.01f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.01f;

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_on_the_preferences_card_overlaps_and_a_new_row_takes_its_own_place(bool extraRow)
    {
        GameHost host = OpenPreferences(extraRow ? WithExtraRow() : null);
        SceneObject card = host.Find("Menu/Screen/Preferences")!;
        SceneObject rows = card.Find("Rows")!;
        UiLayout layout = host.Engine.Layout;
        var parts = new List<SceneObject> { card.Find("Title")!, card.Find("Note")!, card.Find("Back")! };
        foreach (SceneObject row in rows.Children)
        {
            parts.AddRange(row.Children);
        }
        RectF cardBox = layout.Bounds(card);
        Assert.True(Inside(cardBox, UiLayout.Screen), $"the card {cardBox} leaves the screen");
        foreach (SceneObject part in parts)
        {
            Assert.True(Inside(layout.Bounds(part), cardBox), $"{part.Path} leaves the card");
            foreach (SceneObject other in parts.Where(o => !ReferenceEquals(o, part)))
            {
                Assert.False(Overlap(layout.Bounds(part), layout.Bounds(other)), $"{part.Path} overlaps {other.Path}");
            }
        }
        Assert.Equal(Preferences.All.Count + (extraRow ? 1 : 0), rows.Children.Count);
        // Each row is 100 units of the card.
        Assert.Equal(400 + 100 * rows.Children.Count, cardBox.Height, 0.01f);
        if (extraRow)
        {
            SceneObject again = rows.Find("again")!;
            Assert.Equal("Voice blips", again.Find("Name")!.GetComponent<Label>()!.Text);
            Assert.Equal("On", again.Find("Value")!.GetComponent<Label>()!.Text);
            Assert.True(layout.Bounds(again).Y < layout.Bounds(rows.Find("language")!).Y);
        }
    }
}
