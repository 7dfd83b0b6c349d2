/*
 * Switches high contrast on and off and compares the label's draw item in the layout before,
 * during and after, then checks the contrast formula against worked values.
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
        engine.AddComponent<PanelGroup>(o).Alpha = 0.5f;
        Label label = engine.AddComponent<Label>(o);
        label.Text = "Hello";
        label.Color = new Color(0.48f, 0.36f, 1f, 1f);
        // Reads the layout afresh on each call, so it sees the setting of that moment. Single
        // fails if the label gives more than one text item.
        DrawItem Drawn() => engine.Layout.Items.Single(i => i.Kind == DrawKind.Text);

        Assert.False(Drawn().Backdrop);
        Assert.Equal(label.Color.WithAlpha(0.5f), Drawn().Color);
        long version = engine.VisualVersion;
        engine.Accessibility.HighContrast = true;
        // The version must change with the setting, although nothing in the scene itself did.
        Assert.NotEqual(version, engine.VisualVersion);
        Assert.True(Drawn().Backdrop);
        // The label's own colour is replaced, but the group's opacity of 0.5 still applies.
        Assert.Equal(Accessibility.TextColor.WithAlpha(0.5f), Drawn().Color);
        engine.Accessibility.HighContrast = false;
        Assert.False(Drawn().Backdrop);
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05): white on black gives 1.05 / 0.05 = 21, and
    /// equal colours give 1. Values are compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21)]
    [InlineData(1, 1, 1, 1, 1, 1, 1)]
    [InlineData(1, 1, 1, 0.467f, 0.467f, 0.467f, 4.48)]
    public void The_contrast_ratio_is_that_of_relative_luminance(float r1, float g1, float b1, float r2, float g2, float b2, double ratio)
    {
        Assert.Equal(ratio, Accessibility.ContrastRatio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 1);
    }
}
