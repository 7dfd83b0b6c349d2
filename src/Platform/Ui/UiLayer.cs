namespace WhatFate.Platform;

/// <summary>
/// A layer of the UI: everything below it is drawn in its place among all layers, in draw
/// order (lower first); equal orders keep scene order, then hierarchy order. A layer inside
/// another is a layer of its own. Objects outside any layer are drawn at order 0.
/// </summary>
public sealed class UiLayer : Component
{
    private int _drawOrder;

    public int DrawOrder { get => _drawOrder; set { _drawOrder = value; Engine.MarkVisualChange(); } }
}
