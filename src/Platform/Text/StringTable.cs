using WhatFate.Platform.Files;

namespace WhatFate.Platform.Text;

/// <summary>The strings of one language, by key, read from <c>content/strings/LANG.po</c>.</summary>
public sealed class StringTable
{
    /// <summary>A string table is a small text file; anything bigger is not one.</summary>
    public const long CapBytes = 4L << 20;

    /// <summary>The longest text a table may give (the longest of the story's is some 500): a line is shown, typed and laid out whole.</summary>
    public const int MaxTextChars = 4000;

    private readonly Dictionary<string, PoEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// A table of these entries. A text that is not one the game can show (a control character
    /// other than the line break, as in a scene's strings; longer than <see cref="MaxTextChars"/>)
    /// is a problem, and its entry is left out: the scene's English is shown in its place.
    /// </summary>
    public StringTable(string language, IEnumerable<PoEntry> entries, List<string>? problems = null)
    {
        Language = language;
        foreach (PoEntry e in entries)
        {
            if (TextProblem(e.Text) is { } bad)
            {
                problems?.Add($"the text of '{e.Key}' {bad}");
                continue;
            }
            if (!_entries.TryAdd(e.Key, e))
            {
                problems?.Add($"the key '{e.Key}' is given twice");
            }
        }
    }

    private static string? TextProblem(string text)
    {
        if (text.Length > MaxTextChars)
        {
            return $"is {text.Length} characters long; at most {MaxTextChars}";
        }
        foreach (char c in text)
        {
            if ((c < ' ' && c != '\n') || (c >= '\u007f' && c <= '\u009f'))
            {
                return $"holds the control character U+{(int)c:X4}: only \\n (a line break) is allowed";
            }
        }
        return null;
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
