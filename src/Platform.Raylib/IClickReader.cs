namespace WhatFate.Platform.Raylib;

/// <summary>
/// A record of the mouse buttons kept apart from Raylib's: Raylib learns of a button only as a
/// state at each poll of the window's events, so a press and release that arrive together (a
/// touchpad tap, a touch screen's tap, a synthetic click) never show. A reader lists every one.
/// Window thread only.
/// </summary>
public interface IClickReader : IDisposable
{
    /// <summary>
    /// Adds the primary button's presses and releases since the last read to <paramref name="edges"/>,
    /// in order. Returns false when the window should poll its events and read again at once.
    /// </summary>
    bool Read(ButtonEdges edges, bool pointerOverWindow);

    /// <summary>The secondary (right) button went down over the window since this was last cleared.</summary>
    bool SecondaryPressed { get; set; }
}
