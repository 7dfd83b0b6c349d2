namespace WhatFate.Platform;

/// <summary>
/// On a control that is a card with rounded corners rather than a pill or a circle: the focus
/// ring follows it as a rounded rectangle, its corners <see cref="Radius"/> (the card's own, in
/// reference units) plus the ring's padding, where it would otherwise be a pill whose round ends
/// cut across the card's corners.
/// </summary>
public sealed class FocusCorners : Component
{
    /// <summary>The card's corner radius, in reference units.</summary>
    public float Radius { get; set; } = 30f;
}
