namespace WhatFate.Platform.Tests;

public sealed class HighContrastTests
{
    [Fact]
    public void High_contrast_draws_every_label_white_on_a_dark_box_and_off_leaves_it_as_it_is()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("H");
        SceneObject o = engine.CreateObject("Text", scene: scene);
        engine.AddComponent<PanelGroup>(o).Alpha = 0.5f;
        Label label = engine.AddComponent<Label>(o);
        label.Text = "Hello";
        label.Color = new Color(0.48f, 0.36f, 1f, 1f);
        DrawItem Drawn() => engine.Layout.Items.Single(i => i.Kind == DrawKind.Text);

        Assert.False(Drawn().Backdrop);
        Assert.Equal(label.Color.WithAlpha(0.5f), Drawn().Color);
        long version = engine.VisualVersion;
        engine.Accessibility.HighContrast = true;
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
        art.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        art.Rect.AnchorMax = System.Numerics.Vector2.One;
        art.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        engine.AddComponent<Image>(art).Color = new Color(0.9f, 0.8f, 0.7f);
        SceneObject card = engine.CreateObject("Card", art);
        card.Rect.SizeDelta = new System.Numerics.Vector2(600, 300);
        Image cardImage = engine.AddComponent<Image>(card);
        cardImage.Color = new Color(1f, 0.9f, 1f, 0.8f);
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
        Assert.Equal(cardImage.Color, Item("Card").Color);
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21)]
    [InlineData(1, 1, 1, 1, 1, 1, 1)]
    [InlineData(1, 1, 1, 0.467f, 0.467f, 0.467f, 4.48)]
    public void The_contrast_ratio_is_that_of_relative_luminance(float r1, float g1, float b1, float r2, float g2, float b2, double ratio)
    {
        Assert.Equal(ratio, Accessibility.ContrastRatio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 1);
    }
}
