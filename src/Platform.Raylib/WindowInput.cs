using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>Reads mouse, touch and keys from the window into the engine's input snapshot, in reference units.</summary>
public sealed class WindowInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private readonly TouchTracker _touches = new();
    private readonly List<(int, Vector2)> _points = new();
    private readonly ButtonEdges _primary = new();
    private X11Clicks? _x11 = X11Clicks.TryOpen();
    private bool _x11Heard;
    private int _x11Missed;
    private float _wheel;

    /// <summary>
    /// Keeps what the last poll of the window's events saw of the mouse: Raylib forgets a press,
    /// a release and the wheel at its next poll, and the window polls several times a frame.
    /// </summary>
    public void Sample()
    {
        bool pressed = Rl.IsMouseButtonPressed(MouseButton.Left), released = Rl.IsMouseButtonReleased(MouseButton.Left);
        if (_x11 is not null)
        {
            // The X server's own record of the button also holds the clicks Raylib cannot see.
            int before = _primary.Pending;
            _x11.Read(_primary, Rl.IsCursorOnScreen());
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
    }

    /// <summary>Fills <paramref name="input"/> for this frame with what the polls since the last frame kept.</summary>
    public void Read(InputFrame input, Letterbox box, KeyPresses keys)
    {
        input.Clear();
        input.PointerPosition = box.ToReference(Rl.GetMousePosition());
        (input.PrimaryPressed, input.PrimaryReleased) = _primary.Next();
        input.Wheel = _wheel;
        _wheel = 0;
        // Alt+Enter toggles full screen: it is the window's, not the game's.
        bool alt = keys.Alt;
        foreach ((KeyboardKey k, Key key) in Keys)
        {
            if (keys.Pressed(k) && !(alt && key == Key.Enter))
            {
                input.SetKeyDown(key);
            }
        }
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

    public void Dispose() => _x11?.Dispose();
}
