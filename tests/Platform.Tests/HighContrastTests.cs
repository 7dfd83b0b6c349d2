/*
 * Checks how the high contrast setting changes what is drawn: boxes behind labels, darkened cards,
 * one shared box for grouped texts and pictures with a dark look of their own. Each of these tests
 * builds an engine and a small scene, switches Accessibility.HighContrast and compares the
 * layout's draw items. The items are read again through a local function after each switch, and no
 * frame is stepped in between. The last test checks the contrast ratio alone, without an engine.
 */
namespace WhatFate.Platform.Tests;

public sealed class HighContrastTests
{
    [Fact]
    public void High_contrast_draws_every_label_white_on_a_dark_box_and_off_leaves_it_as_it_is()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("H");
        SceneObject o = engine.CreateObject("Text", scene: scene);
        // Half transparent, so the test also shows that both the label's own colour and the high
        // contrast one are multiplied by the group's alpha.
        engine.AddComponent<PanelGroup>(o).Alpha = 0.5f;
        Label label = engine.AddComponent<Label>(o);
        label.Text = "Hello";
        label.Color = new Color(0.48f, 0.36f, 1f, 1f);
        // A function and not a variable, because the items have to be read again after each
        // switch. Single also fails if the label is drawn as more than one text item.
        DrawItem Drawn() => engine.Layout.Items.Single(i => i.Kind == DrawKind.Text);

        Assert.False(Drawn().Backdrop);
        Assert.Equal(label.Color.WithAlpha(0.5f), Drawn().Color);
        long version = engine.VisualVersion;
        engine.Accessibility.HighContrast = true;
        // Only a difference is asked for, not by how much the version moves.
        Assert.NotEqual(version, engine.VisualVersion);
        Assert.True(Drawn().Backdrop);
        Assert.Equal(Accessibility.TextColor.WithAlpha(0.5f), Drawn().Color);
        engine.Accessibility.HighContrast = false;
        Assert.False(Drawn().Backdrop);
    }

    [Fact]
    public void A_label_on_a_card_darkens_the_card_in_its_shape_and_a_label_on_the_whole_screen_gets_its_box()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("H");
        SceneObject art = engine.CreateObject("Art", scene: scene);
        // Anchors from corner to corner with no extra size stretch the picture over the whole
        // screen, which is what makes it art and not a card.
        art.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        art.Rect.AnchorMax = System.Numerics.Vector2.One;
        art.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        engine.AddComponent<Image>(art).Color = new Color(0.9f, 0.8f, 0.7f);
        SceneObject card = engine.CreateObject("Card", art);
        card.Rect.SizeDelta = new System.Numerics.Vector2(600, 300);
        Image cardImage = engine.AddComponent<Image>(card);
        cardImage.Color = new Color(1f, 0.9f, 1f, 0.8f);
        // This label's parent is the card, which is darkened for it, so it needs no box. The next
        // one has only the full-screen picture behind it and gets a box instead.
        engine.AddComponent<Label>(engine.CreateObject("OnCard", card)).Text = "On the card";
        engine.AddComponent<Label>(engine.CreateObject("OnArt", art)).Text = "On the art";
        engine.Accessibility.HighContrast = true;
        DrawItem Item(string name) => engine.Layout.Items.Single(i => i.Object.Name == name);

        Assert.False(Item("OnCard").Backdrop);
        Assert.Equal(Accessibility.Darkened(cardImage.Color), Item("Card").Color);
        Assert.True(Item("OnArt").Backdrop);
        // The whole screen's picture is art, never darkened.
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f), Item("Art").Color);
        engine.Accessibility.HighContrast = false;
        // Darkening is applied to the drawn item and not to the Image, so switching off brings
        // back the exact colour.
        Assert.Equal(cardImage.Color, Item("Card").Color);
    }

    [Fact]
    public void Texts_read_as_one_block_stand_on_one_box_around_all_their_lines()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("H");
        SceneObject title = engine.CreateObject("Title", scene: scene);
        title.Rect.SizeDelta = new System.Numerics.Vector2(1000, 260);
        engine.AddComponent<OneTextBox>(title);
        foreach ((string name, float y, string text) in new[] { ("Top", 55f, "What fate"), ("Under", -55f, "Do you seek?") })
        {
            SceneObject o = engine.CreateObject(name, title);
            o.Rect.SizeDelta = new System.Numerics.Vector2(1000, 100);
            o.Rect.AnchoredPosition = new System.Numerics.Vector2(0, y);
            Label label = engine.AddComponent<Label>(o);
            (label.Text, label.FontSize, label.Alignment) = (text, 64, TextAlign.MiddleCenter);
        }
        // A fixed measure of half the font size per character keeps the widths independent of any
        // font: 32 units each at size 64.
        engine.Accessibility.MeasureText = (line, size, _) => line.Length * size * 0.5f;
        DrawItem[] Drawn() => engine.Layout.Items.ToArray();

        // With high contrast off, the object that carries OneTextBox draws nothing itself.
        Assert.Equal(["Top", "Under"], Drawn().Select(i => i.Object.Name));
        engine.Accessibility.HighContrast = true;
        DrawItem[] items = Drawn();
        // The box comes first in the items, ahead of the lines, and so lies behind them.
        Assert.Equal(["Title", "Top", "Under"], items.Select(i => i.Object.Name));
        Assert.All(items.Skip(1), i => Assert.False(i.Backdrop));
        RectF box = UiLayout.Aabb(items[0].World, items[0].Local);
        Assert.Equal(Accessibility.BoxColor, items[0].Color);
        // Around both lines, the longer one's width, and no wider.
        float longest = "Do you seek?".Length * 32f;
        // "Do you seek?" has 12 characters, so the box must be between 384 and 448 wide: the
        // longer line plus at most 64 of margin in total.
        Assert.InRange(box.Width, longest, longest + 64f);
        // The title's centre is at 960 and the lines lie 55 above and below it. With half a font
        // size (32) added, the box has to reach past 1047 at the top and 873 at the bottom.
        Assert.True(box.YMax > 960 + 55 + 32 && box.Y < 960 - 55 - 32, $"{box}");
    }

    [Fact]
    public void A_card_with_a_dark_look_of_its_own_is_drawn_in_it_and_not_darkened()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>";
        File.WriteAllText(Path.Combine(dir, "art", "card.svg"), Svg);
        // The name is what links the two: "card" with the ending "_hc" becomes the dark look of
        // card, while plain has no such partner.
        File.WriteAllText(Path.Combine(dir, "art", "card_hc.svg"), Svg);
        File.WriteAllText(Path.Combine(dir, "art", "plain.svg"), Svg);
        try
        {
            var content = new ContentLibrary(dir, TestContent.Registry);
            var engine = new Engine(content);
            Scene scene = engine.Scenes.OpenNew("H");
            foreach (string name in new[] { "card", "plain" })
            {
                SceneObject card = engine.CreateObject(name, scene: scene);
                card.Rect.SizeDelta = new System.Numerics.Vector2(600, 300);
                engine.AddComponent<Image>(card).Sprite = content.GetSprite(name);
                engine.AddComponent<Label>(engine.CreateObject(name + "Text", card)).Text = "On the card";
            }
            DrawItem Item(string name) => engine.Layout.Items.Single(i => i.Object.Name == name);

            Assert.Equal("card", Item("card").Sprite!.Name);
            engine.Accessibility.HighContrast = true;
            Assert.Equal("card_hc", Item("card").Sprite!.Name);
            // White leaves the dark picture's own colours as they are; darkening it as well would
            // apply the effect twice.
            Assert.Equal(Color.White, Item("card").Color);
            Assert.False(Item("cardText").Backdrop);
            // A picture with no dark look is darkened in its own shape, as before.
            Assert.Equal("plain", Item("plain").Sprite!.Name);
            Assert.Equal(Accessibility.Darkened(Color.White), Item("plain").Color);
            // The dark look has no dark look of its own, so the link ends after one step.
            Assert.Null(content.GetSprite("card_hc")!.HighContrast);
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion fails.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) over relative luminance: white on black
    /// gives 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21)]
    [InlineData(1, 1, 1, 1, 1, 1, 1)]
    [InlineData(1, 1, 1, 0.467f, 0.467f, 0.467f, 4.48)]
    public void The_contrast_ratio_is_that_of_relative_luminance(float r1, float g1, float b1, float r2, float g2, float b2, double ratio)
    {
        // Compared to one decimal, as the colours are floats and the grey's ratio is itself
        // rounded.
        Assert.Equal(ratio, Accessibility.ContrastRatio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 1);
    }
}
