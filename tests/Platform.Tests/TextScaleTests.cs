using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>Large text: every label is drawn larger, as far as its lines still fit its box when the host can measure them.</summary>
public sealed class TextScaleTests
{
    [Theory]
    // box width, text, measured (each letter half its size wide), the drawn size expected
    [InlineData(1000, "Short", true, 60)]
    [InlineData(275, "Ten letter", true, 55)]
    [InlineData(200, "Ten letter", true, 50)]
    [InlineData(200, "Ten letter", false, 60)]
    public void A_label_grows_by_the_text_scale_as_far_as_its_box_allows(float width, string text, bool measured, float drawn)
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("T");
        SceneObject o = engine.CreateObject("Text", scene: scene);
        o.Rect.SizeDelta = new Vector2(width, 400);
        Label label = engine.AddComponent<Label>(o);
        label.Text = text;
        label.FontSize = 50;
        engine.Accessibility.MeasureText = measured ? (line, size, _) => line.Length * size * 0.5f : null;
        engine.Accessibility.TextScale = 1.2f;

        DrawItem item = engine.Layout.Items.Single();
        Assert.Equal(drawn, item.FontSize, 2);
        Assert.Equal(50, label.FontSize);
    }
}
