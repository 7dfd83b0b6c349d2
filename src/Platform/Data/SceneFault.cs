namespace WhatFate.Platform;

/// <summary>One fault of a scene file: where it is and what was expected there.</summary>
public sealed record SceneFault(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}
