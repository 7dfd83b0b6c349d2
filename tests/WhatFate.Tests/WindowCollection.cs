namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The window tests start game processes in windows, each on a display of its own (see
/// <see cref="WindowDisplay"/>), so they run beside the other tests; they are grouped in three
/// collections of about the same length, so that no more than three windows draw in software
/// at once on a machine that has other work to do.
/// </summary>
public static class WindowCollection
{
    public const string Redraw = "Window: redraw";
    public const string Shown = "Window: shown, clicks, flashes, opening";
    public const string Other = "Window: signals, logs, screenshots, the rest";
}

[CollectionDefinition(WindowCollection.Redraw)]
public sealed class WindowRedrawCollection;

[CollectionDefinition(WindowCollection.Shown)]
public sealed class WindowShownCollection;

[CollectionDefinition(WindowCollection.Other)]
public sealed class WindowOtherCollection;
