namespace WhatFate.Platform.Raylib;

/// <summary>
/// The presses and releases of one button seen by every poll of the window's events between two
/// frames, handed to the game one per frame in the order they came: a click whose press and
/// release both fall between two frames is a press in one frame and a release in the next, as a
/// scripted click is, so no tap is lost. A burst beyond <see cref="Capacity"/> edges is dropped.
/// </summary>
public sealed class ButtonEdges
{
    public const int Capacity = 16;

    private readonly bool[] _edges = new bool[Capacity]; // true: down
    private int _first, _count;

    /// <summary>After a poll: whether the button went down and whether it went up since the last poll.</summary>
    public void Sample(bool pressed, bool released)
    {
        if (pressed)
        {
            Add(true);
        }
        if (released)
        {
            Add(false);
        }
    }

    /// <summary>The edge for this frame, if any: a press or a release, never both.</summary>
    public (bool Pressed, bool Released) Next()
    {
        if (_count == 0)
        {
            return (false, false);
        }
        bool down = _edges[_first];
        _first = (_first + 1) % Capacity;
        _count--;
        return (down, !down);
    }

    public int Pending => _count;

    private void Add(bool down)
    {
        if (_count == Capacity)
        {
            return;
        }
        _edges[(_first + _count) % Capacity] = down;
        _count++;
    }
}
