namespace WhatFate.Platform;

/// <summary>
/// On a control that is always there, over every screen (the menu's corner button): the focus
/// ring takes it after every other control and never lands on it by itself, only when the keys
/// move there. So the first control of a screen is the screen's own, and a locked screen keeps
/// the ring waiting rather than handing it to the corner.
/// </summary>
public sealed class FocusLast : Component
{
}
