using WhatFate.Platform.Files;

namespace WhatFate.Platform.Text;

/// <summary>The strings of one language, by key, read from <c>content/strings/LANG.po</c>.</summary>
public sealed class StringTable
{
    /// <summary>A string table is a small text file; anything bigger is not one.</summary>
    public const long CapBytes = 4L << 20;

    private readonly Dictionary<string, PoEntry> _entries = new(StringComparer.Ordinal);

    public StringTable(string language, IEnumerable<PoEntry> entries, List<string>? problems = null)
    {
        Language = language;
        foreach (PoEntry e in entries)
        {
            if (!_entries.TryAdd(e.Key, e))
            {
                problems?.Add($"the key '{e.Key}' is given twice");
            }
        }
    }

    public string Language { get; }
    public IReadOnlyDictionary<string, PoEntry> Entries => _entries;

    /// <summary>
    /// The text shown for a key: the entry's text, unless it is empty (not translated yet),
    /// marked fuzzy, or written for another English than <paramref name="english"/> (the scene's
    /// English was edited since: the table is stale until the tables are updated), in which
    /// case null. With no English given, any English will do.
    /// </summary>
    public string? Find(string key, string? english = null) =>
        _entries.TryGetValue(key, out PoEntry? e) && e.Text.Length > 0 && !e.Fuzzy && (english is null || e.Source == english) ? e.Text : null;

    /// <summary>Reads a table file; null with the problem when it cannot be read or is not PO.</summary>
    public static StringTable? Load(string path, string displayPath, string language, out List<string> problems)
    {
        problems = new List<string>();
        string? text = SafeFile.TryReadAllText(path, CapBytes, out string? error, allowEmpty: true);
        if (text is null)
        {
            problems.Add(error ?? "cannot be read");
            return null;
        }
        try
        {
            return new StringTable(language, PoFile.Parse(text, displayPath), problems);
        }
        catch (FormatException e)
        {
            problems.Add(e.Message);
            return null;
        }
    }
}
