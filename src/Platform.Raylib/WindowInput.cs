using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>Reads mouse, touch and keys from the window into the engine's input snapshot, in reference units.</summary>
public sealed class WindowInput : IDisposable
{
    /// <summary>Every key the game knows, by its place: a key pressed anywhere on the keyboard reaches the game (a command's binding, the wait for a new one).</summary>
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Ctrl),
        (KeyboardKey.RightControl, Key.Ctrl),
        (KeyboardKey.LeftAlt, Key.Alt),
        (KeyboardKey.RightAlt, Key.Alt),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Insert, Key.Insert),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Comma, Key.Comma),
        (KeyboardKey.Period, Key.Period),
        (KeyboardKey.Slash, Key.Slash),
        (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Apostrophe, Key.Apostrophe),
        (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Backslash, Key.Backslash),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.Grave, Key.Grave),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.B, Key.B),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I),
        (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K),
        (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Zero),
        (KeyboardKey.One, Key.One),
        (KeyboardKey.Two, Key.Two),
        (KeyboardKey.Three, Key.Three),
        (KeyboardKey.Four, Key.Four),
        (KeyboardKey.Five, Key.Five),
        (KeyboardKey.Six, Key.Six),
        (KeyboardKey.Seven, Key.Seven),
        (KeyboardKey.Eight, Key.Eight),
        (KeyboardKey.Nine, Key.Nine),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F6, Key.F6),
        (KeyboardKey.F7, Key.F7),
        (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9),
        (KeyboardKey.F10, Key.F10),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
    ];

    /// <summary>Pad buttons by their place: A is the bottom face button, B the right one, X the left, Y the top.</summary>
    private static readonly (GamepadButton Raylib, PadButton Game)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down), (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right), (GamepadButton.LeftTrigger1, PadButton.PageUp),
        (GamepadButton.RightTrigger1, PadButton.PageDown), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    /// <summary>Pads are looked for every frame, so one plugged in while the game runs works at once.</summary>
    private const int MaxPads = 4;

    private readonly StickSteps[] _sticks = [new(), new(), new(), new()];

    private readonly TouchTracker _touches = new();
    private readonly List<(int, Vector2)> _points = new();
    private readonly ButtonEdges _primary = new();
    // Opened once the first frame is shown (a second display connection costs the start-up tens
    // of milliseconds); until then Raylib's view of the button serves.
    private IClickReader? _x11;
    private bool _x11Tried;
    private bool _x11Heard;
    private int _x11Missed;
    private float _wheel;
    private bool _secondary;

    // Edges seen by any poll since the last frame (Raylib keeps only the last poll's).
    private readonly bool[] _keyReleased = new bool[Keys.Length];
    private readonly bool[,] _padPressed = new bool[MaxPads, PadButtons.Length];
    private readonly bool[,] _padReleased = new bool[MaxPads, PadButtons.Length];

    /// <summary>
    /// Keeps what the last poll of the window's events saw of the mouse: Raylib forgets a press,
    /// a release and the wheel at its next poll, and the window polls several times a frame.
    /// Returns false when the window should poll its events again at once and sample once more
    /// (a press of the X server's record that may have come with the pointer into the window).
    /// </summary>
    public bool Sample()
    {
        bool pressed = Rl.IsMouseButtonPressed(MouseButton.Left), released = Rl.IsMouseButtonReleased(MouseButton.Left);
        bool done = true;
        if (_x11 is not null)
        {
            // The X server's (or Windows') own record of the button also holds the clicks Raylib cannot see.
            int before = _primary.Pending;
            done = _x11.Read(_primary, Rl.IsCursorOnScreen());
            _x11Heard |= _primary.Pending != before;
            // Should the server never send its record (so far none has failed to), Raylib's view takes over.
            if (!_x11Heard && pressed && ++_x11Missed >= 2)
            {
                _x11.Dispose();
                _x11 = null;
            }
        }
        if (_x11 is null)
        {
            _primary.Sample(pressed, released);
        }
        _wheel += Rl.GetMouseWheelMove();
        // One view of the right button only, so a press is never counted twice (which would open the menu and close it).
        if (_x11 is not null)
        {
            _secondary |= _x11.SecondaryPressed;
            _x11.SecondaryPressed = false;
        }
        else
        {
            _secondary |= Rl.IsMouseButtonPressed(MouseButton.Right);
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            _keyReleased[i] |= Rl.IsKeyReleased(Keys[i].Raylib);
        }
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Rl.IsGamepadAvailable(pad))
            {
                continue;
            }
            for (int i = 0; i < PadButtons.Length; i++)
            {
                _padPressed[pad, i] |= Rl.IsGamepadButtonPressed(pad, PadButtons[i].Raylib);
                _padReleased[pad, i] |= Rl.IsGamepadButtonReleased(pad, PadButtons[i].Raylib);
            }
        }
        return done;
    }

    /// <summary>
    /// Starts reading the X server's record of the button, when there is one to be had. Waits for
    /// a moment with the button up and no click pending, so no press is counted by one view and
    /// its release by the other.
    /// </summary>
    public void OpenClickReader()
    {
        if (_x11Tried || _primary.Pending > 0 || Rl.IsMouseButtonDown(MouseButton.Left))
        {
            return;
        }
        _x11Tried = true;
        _x11 = (IClickReader?)X11Clicks.TryOpen() ?? Win32Clicks.TryOpen();
        FirstFrameReport.Clicks(server: _x11 is not null);
    }

    /// <summary>The X server's record of the button is read (on X), or Windows' messages to the window: no click is lost between two polls.</summary>
    public bool KeepsEveryClick => _x11 is not null;

    /// <summary>Fills <paramref name="input"/> for this frame with what the polls since the last frame kept.</summary>
    public void Read(InputFrame input, Letterbox box, KeyPresses keys)
    {
        input.Clear();
        input.PointerPosition = box.ToReference(Rl.GetMousePosition());
        (input.PrimaryPressed, input.PrimaryReleased) = _primary.Next();
        input.Wheel = _wheel;
        _wheel = 0;
        input.SecondaryPressed = _secondary;
        _secondary = false;
        // Alt+Enter toggles full screen: it is the window's, not the game's.
        bool alt = keys.Alt;
        for (int i = 0; i < Keys.Length; i++)
        {
            (KeyboardKey k, Key key) = Keys[i];
            bool released = _keyReleased[i];
            _keyReleased[i] = false;
            bool pressed = keys.Pressed(k) && !(alt && key == Key.Enter);
            if (pressed)
            {
                input.SetKeyDown(key);
            }
            if (Rl.IsKeyDown(k))
            {
                input.SetKeyHeld(key, true);
            }
            else if (released || pressed)
            {
                // A key pressed and let go between two polls goes up in the frame it went down.
                input.SetKeyUp(key);
            }
        }
        if (keys.Shift)
        {
            // Held at a poll since the last frame: Shift+Tab let go before the frame still steps back.
            input.SetKeyHeld(Key.Shift, true);
        }
        ReadPads(input);
        _points.Clear();
        int count = Rl.GetTouchPointCount();
        Vector2 mouse = Rl.GetMousePosition();
        for (int i = 0; i < count; i++)
        {
            Vector2 at = Rl.GetTouchPosition(i);
            // Desktop windows report the held mouse as touch 0: the mouse fields carry it already.
            if (count == 1 && Vector2.DistanceSquared(at, mouse) < 1f)
            {
                break;
            }
            _points.Add((Rl.GetTouchPointId(i), box.ToReference(at)));
        }
        _touches.Update(_points, input);
    }

    private void ReadPads(InputFrame input)
    {
        double now = Rl.GetTime();
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Rl.IsGamepadAvailable(pad))
            {
                continue;
            }
            for (int i = 0; i < PadButtons.Length; i++)
            {
                (GamepadButton b, PadButton button) = PadButtons[i];
                bool pressed = _padPressed[pad, i], released = _padReleased[pad, i];
                _padPressed[pad, i] = _padReleased[pad, i] = false;
                if (pressed)
                {
                    input.SetPadDown(button);
                }
                else if (released)
                {
                    input.SetPadUp(button);
                }
                else if (Rl.IsGamepadButtonDown(pad, b))
                {
                    input.SetPadHeld(button, true);
                }
            }
            float x = Rl.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = Rl.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (_sticks[pad].Update(x, y, now) is PadButton step)
            {
                input.SetPadDown(step);
            }
        }
    }

    public void Dispose() => _x11?.Dispose();
}
