namespace WhatFate.Platform;

/// <summary>
/// The name a control with no words of its own (an icon button) says when the focus ring lands
/// on it, for read aloud; without one such a control would say the texts around it.
/// </summary>
public sealed class FocusName : Component
{
    /// <summary>What the control is called, in words: "Help", "Talk to Aelia".</summary>
    public string text = "";
}
