using System.Numerics;

namespace WhatFate.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>
/// The keys of the keyboard, by their place (the key a US layout prints there): what a command is
/// bound to (<see cref="Bindings"/>) and what input files name. Shift is read as held, for Shift
/// with a focus key; Ctrl and Alt as held. The first seventeen keep their numbers.
/// </summary>
public enum Key
{
    Space, Enter, Escape, F11, F12, M, Up, Down, Left, Right, Tab, Shift, H, PageUp, PageDown, F3, Ctrl,
    A, B, C, D, E, F, G, I, J, K, L, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F1, F2, F4, F5, F6, F7, F8, F9, F10,
    Backspace, Insert, Delete, Home, End, Alt,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Minus, Equal, Grave,
}

/// <summary>
/// Gamepad buttons, by their place: A is the bottom face button, B the right one, X the left, Y
/// the top; PageUp and PageDown are the shoulder buttons (they page through what scrolls),
/// LeftTrigger and RightTrigger the triggers, Select the left middle button, LeftStick and
/// RightStick the sticks pressed in. The first ten keep their numbers.
/// </summary>
public enum PadButton { A, B, Start, Up, Down, Left, Right, PageUp, PageDown, RightTrigger, X, Y, Select, LeftTrigger, LeftStick, RightStick }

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

    /// <summary>Which keys and pad buttons give each command (the defaults until the player's are put in place).</summary>
    public Bindings Bindings { get; set; } = new();

    /// <summary>A key of the command went down this frame, or one of its pad buttons.</summary>
    public bool Down(Command command)
    {
        IReadOnlyList<Key> keys = Bindings.Keys(command);
        for (int k = 0; k < keys.Count; k++)
        {
            Key key = keys[k];
            if (KeyDown(key))
            {
                return true;
            }
        }
        IReadOnlyList<PadButton> pads = Bindings.Pads(command);
        for (int b = 0; b < pads.Count; b++)
        {
            PadButton button = pads[b];
            if (PadDown(button))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A key or a pad button of the command is down now.</summary>
    public bool Held(Command command)
    {
        IReadOnlyList<Key> keys = Bindings.Keys(command);
        for (int k = 0; k < keys.Count; k++)
        {
            Key key = keys[k];
            if (KeyHeld(key))
            {
                return true;
            }
        }
        IReadOnlyList<PadButton> pads = Bindings.Pads(command);
        for (int b = 0; b < pads.Count; b++)
        {
            PadButton button = pads[b];
            if (PadHeld(button))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the command's presses out of this frame (see <see cref="Consume(Key)"/>).</summary>
    public void Consume(Command command)
    {
        IReadOnlyList<Key> keys = Bindings.Keys(command);
        for (int k = 0; k < keys.Count; k++)
        {
            Key key = keys[k];
            Consume(key);
        }
        IReadOnlyList<PadButton> pads = Bindings.Pads(command);
        for (int b = 0; b < pads.Count; b++)
        {
            PadButton button = pads[b];
            Consume(button);
        }
    }

    /// <summary>
    /// While set, the next key or pad button pressed is the catch's, not the game's: the engine
    /// hands it over at the start of the frame and takes every press of that frame out of it
    /// (see <see cref="KeyCatch"/>).
    /// </summary>
    public KeyCatch? Catch { get; set; }

    /// <summary>
    /// Hands this frame's first press to <see cref="Catch"/>, when one is waiting, and takes every
    /// press of the frame away: Esc, a click or a right click cancel it; a key or a pad button
    /// ends it with that key or button. Nothing else sees a press of a frame a catch took.
    /// </summary>
    public void HandOverCatch()
    {
        if (Catch is not { } waiting)
        {
            return;
        }
        Key? key = null;
        PadButton? pad = null;
        bool cancel = KeyDown(Key.Escape) || PointerPressed || SecondaryPressed;
        for (int i = 0; i < KeyCount && !cancel && key is null; i++)
        {
            if (_keysDown[i] && Bindings.CanBind((Key)i))
            {
                key = (Key)i;
            }
        }
        for (int i = 0; i < PadCount && !cancel && key is null && pad is null; i++)
        {
            if (_padDown[i] && Bindings.CanBind((PadButton)i))
            {
                pad = (PadButton)i;
            }
        }
        Array.Clear(_keysDown);
        Array.Clear(_padDown);
        PrimaryPressed = false;
        SecondaryPressed = false;
        Wheel = 0;
        if (!cancel && key is null && pad is null)
        {
            return;
        }
        Catch = null;
        waiting.Done(cancel ? null : key, cancel ? null : pad);
    }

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
    /// primary button went down, or a key or a pad button of the tap or of the press went down
    /// (by default Space, Enter, the pad's A).
    /// </summary>
    public bool Tap =>
        (TouchCount > 0 && _touches[0].Phase == TouchPhase.Began) || PrimaryPressed
        || Down(Command.Tap) || Down(Command.Press);

    /// <summary>Asks to back out: a key or pad button of the menu (by default Escape, the pad's B or Start).</summary>
    public bool Back => Down(Command.Menu);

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
