using System.Text.Json;

namespace WhatFate.Platform;

/// <summary>The faults of one scene file as it is built, and how found values are named in them.</summary>
internal sealed class SceneFaults(string displayPath)
{
    public List<SceneFault> List { get; } = new();

    public int Count => List.Count;

    private readonly List<(string Site, string Note)> _notes = new();
    private readonly Dictionary<string, (int Index, int More)> _inTemplates = new(StringComparer.Ordinal);

    /// <summary>
    /// Records a fault. A fault at (or under) a place filled from a use's "with" says where that
    /// value was given. A fault inside a template that no "with" value explains is the template's
    /// own: it is said once, with how many more uses repeat it.
    /// </summary>
    public void Add(string jp, string message)
    {
        string? note = NoteFor(jp);
        if (note is not null)
        {
            List.Add(new SceneFault(displayPath, jp, $"{message} {note}"));
            return;
        }
        int inside = jp.LastIndexOf(") > ", StringComparison.Ordinal);
        if (inside < 0)
        {
            List.Add(new SceneFault(displayPath, jp, message));
            return;
        }
        string place = jp[(inside + 4)..] + "\n" + message;
        if (_inTemplates.TryGetValue(place, out var seen))
        {
            _inTemplates[place] = (seen.Index, seen.More + 1);
            List[seen.Index] = List[seen.Index] with { Message = $"{message} (and in {seen.More + 1} more uses of the template)" };
            return;
        }
        _inTemplates[place] = (List.Count, 0);
        List.Add(new SceneFault(displayPath, jp, message));
    }

    /// <summary>Faults at <paramref name="site"/> or inside it end with <paramref name="note"/> (where the value came from).</summary>
    public void Note(string site, string note) => _notes.Add((site, note));

    private string? NoteFor(string jp)
    {
        string? best = null;
        int length = -1;
        foreach ((string site, string note) in _notes)
        {
            if (site.Length > length && jp.StartsWith(site, StringComparison.Ordinal)
                && (jp.Length == site.Length || jp[site.Length] is '.' or '['))
            {
                best = note;
                length = site.Length;
            }
        }
        return best;
    }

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
