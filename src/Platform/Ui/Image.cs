namespace WhatFate.Platform;

/// <summary>
/// A picture drawn over the object's rectangle and tinted by <see cref="Color"/>; with no
/// picture, a plain rectangle of that colour. It is an input target unless told otherwise.
/// </summary>
public sealed class Image : Component
{
    private Sprite? _sprite;
    private Color _color = Color.White;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; Engine.MarkChanged(SceneObject); } }
    public Color Color { get => _color; set { if (_color != value) { _color = value; Engine.MarkChanged(SceneObject); } } }

    /// <summary>Whether a pointer can land on this image.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Keep the picture's own proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
