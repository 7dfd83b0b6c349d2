namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The window tests run by themselves, never beside other tests: they start game processes and
/// allocate large pictures and sounds, which would disturb tests that measure memory.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
