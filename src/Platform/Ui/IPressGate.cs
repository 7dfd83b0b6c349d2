namespace WhatFate.Platform;

/// <summary>
/// A component that may refuse keyboard and gamepad presses: while it is active, the focus ring
/// asks it about every control that could take the focus, and skips a control it refuses. This
/// is how a lock of the game (an app busy with a transition, a conversation waiting for its
/// taps) keeps the ring off buttons that would ignore a press, without the engine knowing why.
/// </summary>
public interface IPressGate
{
    /// <summary>False when a press of <paramref name="control"/> would be refused right now.</summary>
    bool TakesPress(SceneObject control);
}
