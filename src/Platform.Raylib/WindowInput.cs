using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>Reads mouse, touch and keys from the window into the engine's input snapshot, in reference units.</summary>
public sealed class WindowInput
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.H, Key.H), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    ];

    private readonly TouchTracker _touches = new();
    private readonly List<(int, Vector2)> _points = new();

    /// <summary>Fills <paramref name="input"/> for this frame (after the window polled its events).</summary>
    public void Read(InputFrame input, Letterbox box, KeyPresses keys)
    {
        input.Clear();
        input.PointerPosition = box.ToReference(Rl.GetMousePosition());
        input.PrimaryPressed = Rl.IsMouseButtonPressed(MouseButton.Left);
        input.PrimaryReleased = Rl.IsMouseButtonReleased(MouseButton.Left);
        input.SecondaryPressed = Rl.IsMouseButtonPressed(MouseButton.Right);
        input.Wheel = Rl.GetMouseWheelMove();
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
}
