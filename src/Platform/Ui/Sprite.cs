namespace WhatFate.Platform;

/// <summary>A picture by its asset name under content/art (an .svg or .png file).</summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// The picture drawn in its place under high contrast: content/art's NAME_hc, designed for the
    /// dark theme, or null when the art has none (the picture is then darkened, see
    /// <see cref="Accessibility.Darkened"/>).
    /// </summary>
    public Sprite? HighContrast { get; init; }

    public override string ToString() => Name;
}
