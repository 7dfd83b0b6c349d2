/*
 * Lays out one scaled and turned button with CalmMotion on it and measures the resulting draw
 * item, with reduced motion off and on, to show that calming alters what is drawn and not the
 * object's own transform.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

public sealed class CalmMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_reduce_motion_a_calm_object_is_drawn_unturned_and_grown_at_most_to_its_limit(bool reduce)
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("C");
        SceneObject button = engine.CreateObject("Button", scene: scene);
        button.Rect.SizeDelta = new Vector2(300, 300);
        engine.AddComponent<Image>(button);
        engine.AddComponent<CalmMotion>(button).maxScale = 1.25f;
        // Well above the limit of 1.25, so the calm width is 300 × 1.25 = 375.
        button.Rect.LocalScale = new Vector3(3f, 3f, 1f);
        button.Rect.RotationDegrees = 30f;
        engine.Accessibility.ReduceMotion = reduce;

        DrawItem item = engine.Layout.Items.Single();
        RectF box = UiLayout.Aabb(item.World, item.Local);
        // Calm: the square at 1.25, unturned. Else the square at 3, turned by 30 degrees (wider).
        Assert.Equal(reduce ? 375f : 900f * (MathF.Cos(MathF.PI / 6) + MathF.Sin(MathF.PI / 6)), box.Width, 1);
        // M12 carries the sine of the turn times the scale, 0.5 × 3 = 1.5, and is 0 when unturned.
        Assert.Equal(reduce ? 0f : MathF.Sin(MathF.PI / 6) * 3f, MathF.Abs(item.World.M12), 3);
        // The game's own values are untouched.
        Assert.Equal(new Vector3(3f, 3f, 1f), button.Rect.LocalScale);
        Assert.Equal(30f, button.Rect.RotationDegrees);
    }
}
