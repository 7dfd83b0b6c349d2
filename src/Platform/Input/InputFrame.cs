using System.Numerics;

namespace WhatFate.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game reads. Shift is read as held, for Shift+Tab; Ctrl as held, to skip lines already read.</summary>
public enum Key { Space, Enter, Escape, F11, F12, M, Up, Down, Left, Right, Tab, Shift, H, PageUp, PageDown, F3, Ctrl }

/// <summary>Gamepad buttons the game reads: A taps and presses, B and Start back out, the D-pad (and the left stick) moves, the shoulder buttons page through what scrolls, the right trigger held skips lines already read.</summary>
public enum PadButton { A, B, Start, Up, Down, Left, Right, PageUp, PageDown, RightTrigger }

/// <summary>
/// One frame of input, captured once by the host before the frame runs; positions are in
/// reference units (y up) through the letterbox. Reused from frame to frame: no allocation.
/// Keys and pad buttons have three states: went down this frame, went up this frame, and held
/// (down now); the host fills all three every frame.
/// </summary>
public sealed class InputFrame
{
    private const int MaxTouches = 10;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysUp = new bool[KeyCount];
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _padDown = new bool[PadCount];
    private readonly bool[] _padUp = new bool[PadCount];
    private readonly bool[] _padHeld = new bool[PadCount];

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

    /// <summary>The key went down this frame; it counts as held too.</summary>
    public void SetKeyDown(Key key)
    {
        _keysDown[(int)key] = true;
        _keysHeld[(int)key] = true;
    }

    /// <summary>The key went up this frame.</summary>
    public void SetKeyUp(Key key)
    {
        _keysUp[(int)key] = true;
        _keysHeld[(int)key] = false;
    }

    public void SetKeyHeld(Key key, bool held) => _keysHeld[(int)key] = held;

    /// <summary>The key went down this frame.</summary>
    public bool KeyDown(Key key) => _keysDown[(int)key];

    /// <summary>The key went up this frame.</summary>
    public bool KeyUp(Key key) => _keysUp[(int)key];

    /// <summary>The key is down now.</summary>
    public bool KeyHeld(Key key) => _keysHeld[(int)key];

    public void SetPadDown(PadButton button)
    {
        _padDown[(int)button] = true;
        _padHeld[(int)button] = true;
    }

    public void SetPadUp(PadButton button)
    {
        _padUp[(int)button] = true;
        _padHeld[(int)button] = false;
    }

    public void SetPadHeld(PadButton button, bool held) => _padHeld[(int)button] = held;

    /// <summary>The pad button went down this frame (on any pad).</summary>
    public bool PadDown(PadButton button) => _padDown[(int)button];

    public bool PadUp(PadButton button) => _padUp[(int)button];

    public bool PadHeld(PadButton button) => _padHeld[(int)button];

    /// <summary>
    /// Takes a key's press out of this frame, so that nothing after (a tap of the text views)
    /// sees it: the focus ring does this when the key pressed a button.
    /// </summary>
    public void Consume(Key key) => _keysDown[(int)key] = false;

    public void Consume(PadButton button) => _padDown[(int)button] = false;

    /// <summary>
    /// A tap: the first touch began this frame (looked at only when a touch is present), the
    /// primary button went down, Space or Enter went down, or the pad's A went down.
    /// </summary>
    public bool Tap =>
        (TouchCount > 0 && _touches[0].Phase == TouchPhase.Began) || PrimaryPressed
        || KeyDown(Key.Space) || KeyDown(Key.Enter) || PadDown(PadButton.A);

    /// <summary>Asks to back out: Escape, or the pad's B or Start.</summary>
    public bool Back => KeyDown(Key.Escape) || PadDown(PadButton.B) || PadDown(PadButton.Start);

    /// <summary>A pointer went down this frame: the primary button or the first touch.</summary>
    public bool PointerPressed => PrimaryPressed || (TouchCount > 0 && _touches[0].Phase == TouchPhase.Began);

    public bool PointerReleased =>
        PrimaryReleased || (TouchCount > 0 && _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Where the pointer event of this frame happened: the first touch, else the mouse.</summary>
    public Vector2 PointerEventPosition => TouchCount > 0 ? _touches[0].Position : PointerPosition;

    /// <summary>Something happened this frame (held keys alone are not news).</summary>
    public bool Any =>
        PrimaryPressed || PrimaryReleased || SecondaryPressed || TouchCount > 0 || Wheel != 0
        || Array.IndexOf(_keysDown, true) >= 0 || Array.IndexOf(_keysUp, true) >= 0
        || Array.IndexOf(_padDown, true) >= 0 || Array.IndexOf(_padUp, true) >= 0;

    /// <summary>Forgets the frame, held states included: the host sets them again.</summary>
    public void Clear()
    {
        PrimaryPressed = false;
        PrimaryReleased = false;
        SecondaryPressed = false;
        Wheel = 0;
        TouchCount = 0;
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        Array.Clear(_keysHeld);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        Array.Clear(_padHeld);
    }
}
