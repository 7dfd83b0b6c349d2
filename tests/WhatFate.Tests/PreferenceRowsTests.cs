using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The preferences card and its accessibility page are stacks of rows made from one template: a
/// row added by one line of scene data (here in a copy of the content) takes its own place, and
/// nothing on a card overlaps anything else or leaves the card or the screen.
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

    /// <summary>The preferences card and its pages with rows: every part of each, the rows' arrows and buttons among them.</summary>
    private static readonly string[] Cards = ["Menu/Screen/Preferences", "Menu/Screen/Access"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_on_the_preferences_cards_overlaps_every_button_is_large_and_a_new_row_takes_its_own_place(bool extraRow)
    {
        GameHost host = OpenPreferences(extraRow ? WithExtraRow() : null);
        MenuOverlay menu = host.Find("Menu/Button")!.GetComponent<MenuOverlay>()!;
        UiLayout layout = host.Engine.Layout;
        int rowCount = 0;
        foreach (string path in Cards)
        {
            SceneObject card = host.Find(path)!;
            if (path.EndsWith("Access", StringComparison.Ordinal))
            {
                menu.ShowAccess();
                host.RunFrames(1);
            }
            SceneObject rows = card.Find("Rows")!;
            rowCount += rows.Children.Count;
            var parts = card.Children.Where(c => c != rows).SelectMany(c => c.Find("Text") is null && c.Children.Count > 0 ? c.Children : [c]).ToList();
            foreach (SceneObject row in rows.Children)
            {
                parts.AddRange(row.Children);
            }
            RectF cardBox = layout.Bounds(card);
            Assert.True(Inside(cardBox, UiLayout.Screen), $"the card {cardBox} leaves the screen");
            foreach (SceneObject part in parts)
            {
                RectF box = layout.Bounds(part);
                Assert.True(Inside(box, cardBox), $"{part.Path} leaves the card");
                // 44 pixels on the smallest screen (360 x 640) are 132 units.
                Assert.True(part.GetComponent<Button>() is null || MathF.Min(box.Width, box.Height) >= 132 - 0.01f, $"{part.Path} is {box.Width} x {box.Height}");
                foreach (SceneObject other in parts.Where(o => !ReferenceEquals(o, part)))
                {
                    Assert.False(Overlap(box, layout.Bounds(other)), $"{part.Path} overlaps {other.Path}");
                }
            }
        }
        Assert.Equal(Preferences.All.Count + (extraRow ? 1 : 0), rowCount);
        SceneObject preferences = host.Find(Cards[0])!;
        // Each row is 132 units and 8 between rows, on a card whose other parts take 594 units.
        Assert.Equal(594 + 140 * preferences.Find("Rows")!.Children.Count, layout.Bounds(preferences).Height, 0.01f);
        if (extraRow)
        {
            SceneObject again = preferences.Find("Rows/again")!;
            Assert.Equal("Voice blips", again.Find("Name")!.GetComponent<Label>()!.Text);
            Assert.Equal("On", again.Find("Value")!.GetComponent<Label>()!.Text);
            Assert.True(layout.Bounds(again).Y < layout.Bounds(preferences.Find("Rows/language")!).Y);
        }
    }
}
