namespace WhatFate.Platform;

/// <summary>
/// On a way back (an app screen's Return) or a choice that ends something (the quit window's
/// Yes): the focus ring never lands on it by itself when a screen opens, only when the keys move
/// there. The ring starts on the screen's first other control, its first way forward.
/// </summary>
public sealed class FocusNotFirst : Component
{
}
