namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The window tests start game processes in windows, each on a display of its own (see
/// <see cref="WindowDisplay"/>), so they run beside the other tests. They are grouped in four
/// collections of about the same length (some 15 s each), so that no more than four windows draw
/// in software at once on a machine that has other work to do: a long new test goes where it
/// balances them.
/// </summary>
public static class WindowCollection
{
    public const string First = "Window tests, first quarter";
    public const string Second = "Window tests, second quarter";
    public const string Third = "Window tests, third quarter";
    public const string Fourth = "Window tests, last quarter";

    /// <summary>Where a new window test goes, unless it is long enough to balance the four anew.</summary>
    public const string Name = Fourth;
}

[CollectionDefinition(WindowCollection.First)]
public sealed class WindowFirstCollection;

[CollectionDefinition(WindowCollection.Second)]
public sealed class WindowSecondCollection;

[CollectionDefinition(WindowCollection.Third)]
public sealed class WindowThirdCollection;

[CollectionDefinition(WindowCollection.Fourth)]
public sealed class WindowFourthCollection;
