using System.Numerics;

namespace WhatFate.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game reads.</summary>
public enum Key { Space, Enter, Escape, F11, F12, M, Up, Down, H, PageUp, PageDown }

/// <summary>
/// One frame of input, captured once by the host before the frame runs; positions are in
/// reference units (y up) through the letterbox. Reused from frame to frame: no allocation.
/// </summary>
public sealed class InputFrame
{
    private const int MaxTouches = 10;
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PrimaryPressed { get; set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PrimaryReleased { get; set; }

    /// <summary>The secondary (right) button went down this frame: it opens and closes the menu, never a tap.</summary>
    public bool SecondaryPressed { get; set; }

    /// <summary>Wheel notches this frame, positive away from the player (scrolls up).</summary>
    public float Wheel { get; set; }

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches)
        {
            _touches[TouchCount++] = touch;
        }
    }

    public void SetKeyDown(Key key) => _keysDown[(int)key] = true;

    /// <summary>The key went down this frame.</summary>
    public bool KeyDown(Key key) => _keysDown[(int)key];

    /// <summary>
    /// A tap: the first touch began this frame (looked at only when a touch is present), the
    /// primary button went down, or Space went down.
    /// </summary>
    public bool Tap =>
        (TouchCount > 0 && _touches[0].Phase == TouchPhase.Began) || PrimaryPressed || KeyDown(Key.Space);

    /// <summary>A pointer went down this frame: the primary button or the first touch.</summary>
    public bool PointerPressed => PrimaryPressed || (TouchCount > 0 && _touches[0].Phase == TouchPhase.Began);

    public bool PointerReleased =>
        PrimaryReleased || (TouchCount > 0 && _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Where the pointer event of this frame happened: the first touch, else the mouse.</summary>
    public Vector2 PointerEventPosition => TouchCount > 0 ? _touches[0].Position : PointerPosition;

    public bool Any => PrimaryPressed || PrimaryReleased || SecondaryPressed || TouchCount > 0 || Wheel != 0 || Array.IndexOf(_keysDown, true) >= 0;

    public void Clear()
    {
        PrimaryPressed = false;
        PrimaryReleased = false;
        SecondaryPressed = false;
        Wheel = 0;
        TouchCount = 0;
        Array.Clear(_keysDown);
    }
}
