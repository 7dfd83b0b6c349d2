namespace WhatFate.Platform;

/// <summary>
/// Clips its children to its rectangle and scrolls its <see cref="Content"/> vertically.
/// <see cref="VerticalPosition"/> is normalised: 1 shows the top of the content, 0 the bottom.
/// </summary>
public sealed class ScrollView : Component
{
    private float _verticalPosition = 1f;

    /// <summary>The child that moves; its height is its layout rectangle's height.</summary>
    public SceneObject? Content { get; set; }

    public float VerticalPosition
    {
        get => _verticalPosition;
        set { _verticalPosition = Math.Clamp(value, 0f, 1f); Engine.MarkChanged(SceneObject); }
    }

    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
}
