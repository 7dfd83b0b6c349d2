namespace WhatFate.WhatFate.Tests;

/// <summary>
/// Tests that measure the whole test process (its managed memory) run by themselves, after
/// the others: anything running beside them would move their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
