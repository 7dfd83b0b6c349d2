using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The keys that went down since the last frame, read from Raylib's queue of presses after every
/// poll of the window's events: a key pressed and released between two polls still counts (its
/// up/down state would miss it), and so does one pressed in any of a frame's polls.
/// </summary>
public sealed class KeyPresses
{
    private readonly HashSet<KeyboardKey> _pressed = new();
    private bool _ctrlHeld, _altHeld, _shiftHeld;

    /// <summary>Drains Raylib's queue (which its next poll empties); call after each poll.</summary>
    public void Drain()
    {
        for (int key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)key);
        }
        // A modifier counts for the frame when any of its polls saw it held: Ctrl let go before
        // the frame still makes Ctrl+Q.
        _ctrlHeld |= Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        _altHeld |= Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        _shiftHeld |= Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
    }

    /// <summary>Forgets the presses once the frame has used them.</summary>
    public void Clear()
    {
        _pressed.Clear();
        _ctrlHeld = _altHeld = _shiftHeld = false;
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>Alt is held, was held at a poll since the last frame, or went down with this frame's keys.</summary>
    public bool Alt =>
        _altHeld || Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt)
        || _pressed.Contains(KeyboardKey.LeftAlt) || _pressed.Contains(KeyboardKey.RightAlt);

    /// <summary>Ctrl, as <see cref="Alt"/>.</summary>
    public bool Ctrl =>
        _ctrlHeld || Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl)
        || _pressed.Contains(KeyboardKey.LeftControl) || _pressed.Contains(KeyboardKey.RightControl);

    /// <summary>Shift, as <see cref="Alt"/>: Shift+Tab sent quickly (let go before the frame) still steps back.</summary>
    public bool Shift =>
        _shiftHeld || Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift)
        || _pressed.Contains(KeyboardKey.LeftShift) || _pressed.Contains(KeyboardKey.RightShift);
}
