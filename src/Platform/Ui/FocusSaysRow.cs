namespace WhatFate.Platform;

/// <summary>
/// On a control that stands in a row beside its name (a preference's pill, a control's keys):
/// when the focus ring lands on it, it says the row's texts, the name first, not only its own.
/// </summary>
public sealed class FocusSaysRow : Component
{
}
