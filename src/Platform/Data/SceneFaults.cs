using System.Text.Json;

namespace WhatFate.Platform;

/// <summary>The faults of one scene file as it is built, and how found values are named in them.</summary>
internal sealed class SceneFaults(string displayPath)
{
    public List<SceneFault> List { get; } = new();

    public int Count => List.Count;

    public void Add(string jp, string message) => List.Add(new SceneFault(displayPath, jp, message));

    /// <summary>Records "expected WHAT, found ..." and gives null, for converters to return.</summary>
    public object? Expected(string jp, string what, JsonElement found)
    {
        Add(jp, $"expected {what}, found {Kind(found)}");
        return null;
    }

    /// <summary>A JSON value as a fault names it: "an array", "the string \"big\"", "the number 1".</summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
