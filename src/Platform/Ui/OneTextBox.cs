namespace WhatFate.Platform;

/// <summary>
/// On an object whose texts are read as one block (a title and the line under it): under high
/// contrast, where each text on the art would get its own dark box, they all stand on one box
/// around all their lines, drawn before them and as opaque as the most opaque of them. It does
/// nothing for texts that stand on a card or a pill, nor without high contrast.
/// </summary>
public sealed class OneTextBox : Component
{
}
