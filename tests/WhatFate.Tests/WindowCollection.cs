namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The window tests start game processes in windows, each on a display of its own (see
/// <see cref="WindowDisplay"/>), so they run beside the other tests. They are grouped in three
/// collections of about the same length, so that no more than three windows draw in software
/// at once on a machine that has other work to do: a long new test goes where it balances them.
/// </summary>
public static class WindowCollection
{
    public const string First = "Window tests, first third";
    public const string Second = "Window tests, second third";
    public const string Third = "Window tests, last third";

    /// <summary>Where a new window test goes, unless it is long enough to balance the three anew.</summary>
    public const string Name = Third;
}

[CollectionDefinition(WindowCollection.First)]
public sealed class WindowFirstCollection;

[CollectionDefinition(WindowCollection.Second)]
public sealed class WindowSecondCollection;

[CollectionDefinition(WindowCollection.Third)]
public sealed class WindowThirdCollection;
