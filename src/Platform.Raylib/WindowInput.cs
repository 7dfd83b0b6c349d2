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
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.H, Key.H), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    ];

    /// <summary>Pad buttons by their place: A is the bottom face button, B the right one.</summary>
    private static readonly (GamepadButton Raylib, PadButton Game)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down), (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    /// <summary>Pads are looked for every frame, so one plugged in while the game runs works at once.</summary>
    private const int MaxPads = 4;

    private readonly StickSteps[] _sticks = [new(), new(), new(), new()];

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
            bool pressed = keys.Pressed(k) && !(alt && key == Key.Enter);
            if (pressed)
            {
                input.SetKeyDown(key);
            }
            if (Rl.IsKeyDown(k))
            {
                input.SetKeyHeld(key, true);
            }
            else if (Rl.IsKeyReleased(k) || pressed)
            {
                // A key pressed and let go between two polls goes up in the frame it went down.
                input.SetKeyUp(key);
            }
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
            foreach ((GamepadButton b, PadButton button) in PadButtons)
            {
                if (Rl.IsGamepadButtonPressed(pad, b))
                {
                    input.SetPadDown(button);
                }
                else if (Rl.IsGamepadButtonReleased(pad, b))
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
}
