namespace WhatFate.Platform.Raylib;

/// <summary>
/// What Windows' button messages to the window mean for the game: a press of the primary button,
/// its release when the press counted (a press elsewhere dragged over the window releases
/// nothing), and the secondary button's press. Kept in order until the next read.
/// </summary>
public sealed class ClickMessages
{
    public const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDoubleClick = 0x0203, RightDown = 0x0204, RightDoubleClick = 0x0206;

    private readonly ButtonEdges _pending = new();
    private bool _held;

    /// <summary>A message the window was sent; any but the buttons' are passed over.</summary>
    public void Heard(uint message)
    {
        switch (message)
        {
            case LeftDown or LeftDoubleClick when !_held:
                _held = true;
                _pending.Sample(pressed: true, released: false);
                break;
            case LeftUp when _held:
                _held = false;
                _pending.Sample(pressed: false, released: true);
                break;
            case RightDown or RightDoubleClick:
                SecondaryPressed = true;
                break;
        }
    }

    /// <summary>Moves the primary button's presses and releases heard since the last read to <paramref name="edges"/>, in order.</summary>
    public void Read(ButtonEdges edges)
    {
        for (var edge = _pending.Next(); edge.Pressed || edge.Released; edge = _pending.Next())
        {
            edges.Sample(edge.Pressed, edge.Released);
        }
    }

    /// <summary>The secondary button went down over the window since this was last cleared.</summary>
    public bool SecondaryPressed { get; set; }
}
