using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The keys that went down since the last poll, read from Raylib's queue of presses: a key
/// pressed and released between two polls still counts (its up/down state would miss it).
/// </summary>
public sealed class KeyPresses
{
    private readonly HashSet<KeyboardKey> _pressed = new();

    /// <summary>Drains the queue; call once after each poll of the window's events.</summary>
    public void Read()
    {
        _pressed.Clear();
        for (int key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)key);
        }
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>Alt is held, or went down with this frame's keys.</summary>
    public bool Alt =>
        Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt)
        || _pressed.Contains(KeyboardKey.LeftAlt) || _pressed.Contains(KeyboardKey.RightAlt);
}
