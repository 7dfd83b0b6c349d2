namespace WhatFate.Platform;

/// <summary>A picture by its asset name under content/art (an .svg or .png file).</summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}
