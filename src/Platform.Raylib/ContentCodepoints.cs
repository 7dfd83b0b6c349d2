using System.Text.Json;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The characters a font must hold: printable ASCII, Latin-1 letters, the typographic
/// punctuation the game writes, and every character of every string in the scene files, in the
/// templates and in the string tables beside them (content/templates/*.json, content/strings/*.po,
/// every language).
/// </summary>
public static class ContentCodepoints
{
    private const string Typographic = "‘’‚“”„…–—•«»€";

    public static int[] Collect(string scenesDir)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }
        for (int c = 0xA0; c <= 0xFF; c++)
        {
            set.Add(c);
        }
        AddText(set, Typographic);
        string content = Path.GetDirectoryName(Path.GetFullPath(scenesDir)) ?? ".";
        foreach (string dir in new[] { scenesDir, Path.Combine(content, "templates") }.Where(Directory.Exists))
        {
            foreach (string file in Directory.EnumerateFiles(dir, "*.json"))
            {
                // The scene loader's limits: regular files of a scene's size at most, never a FIFO or a device.
                string? text = ContentLibrary.ReadText(file, ContentLibrary.SceneFileCapBytes, out _);
                if (text is null)
                {
                    continue;
                }
                try
                {
                    using var doc = ContentJson.Parse(text);
                    AddStrings(set, doc.RootElement);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    // The scene loader reports broken files; their characters are simply not added.
                }
            }
        }
        string stringsDir = Path.Combine(content, "strings");
        if (Directory.Exists(stringsDir))
        {
            foreach (string file in Directory.EnumerateFiles(stringsDir, "*.po"))
            {
                string? text = Files.SafeFile.TryReadAllText(file, Text.StringTable.CapBytes, out _);
                if (text is not null)
                {
                    AddText(set, text);
                }
            }
        }
        return set.ToArray();
    }

    private static void AddStrings(SortedSet<int> set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try
                {
                    AddText(set, e.GetString() ?? "");
                }
                catch (InvalidOperationException)
                {
                    // Not text (a lone surrogate): the scene loader refuses the file; nothing to add.
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    AddStrings(set, item);
                }
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    AddStrings(set, p.Value);
                }
                break;
        }
    }

    private static void AddText(SortedSet<int> set, string text)
    {
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            if (r.Value >= 32)
            {
                set.Add(r.Value);
            }
        }
    }
}
