namespace WhatFate.Platform;

/// <summary>
/// Lays out its active children one under another, from its top down: the first child's top
/// edge stands <see cref="Padding"/> below the stack's top, each next one's <see cref="Spacing"/>
/// below the bottom of the one before. A child keeps its own height, and its horizontal anchors,
/// pivot and x position; where it stands vertically is the stack's alone (its y position is not
/// read). An inactive child takes no room, so a child shown or hidden moves the ones below it at
/// the next layout pass. With <see cref="Fit"/> the stack's own height is what its children and
/// its padding (above and below) take, about its pivot; a fitting stack's children should not
/// stretch vertically with it. Scale is not read: a button that grows when focused does not push
/// the others. The layout pass places everything, so drawing, hit-testing and the focus ring all
/// see the stacked positions. With <see cref="Columns"/> above 1 it is a grid: the children stand
/// in rows of that many, left to right, the stack's width cut into as many equal cells with
/// <see cref="Spacing"/> between them, each child centred in its cell (its horizontal anchors and
/// x position are then not read); a row is as high as its highest child.
/// </summary>
public sealed class Stack : Component
{
    private float _spacing;
    private float _padding;
    private bool _fit;
    private int _columns = 1;

    /// <summary>Reference units between one child's bottom and the next one's top (negative: they overlap).</summary>
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    /// <summary>Reference units above the first child (and, with <see cref="Fit"/>, below the last).</summary>
    public float Padding { get => _padding; set { _padding = value; Changed(); } }

    /// <summary>The stack's height follows its children's.</summary>
    public bool Fit { get => _fit; set { _fit = value; Changed(); } }

    /// <summary>Children side by side in a row (1: one under another); less than 1 counts as 1.</summary>
    public int Columns { get => _columns; set { _columns = Math.Max(1, value); Changed(); } }

    private void Changed()
    {
        if (Attached)
        {
            Engine.MarkVisualChange();
        }
    }
}
