using WhatFate.Game;
using WhatFate.Platform.Text;

namespace WhatFate.Tools.StringTables;

/// <summary>
/// Makes the string tables follow the texts: the English table is written anew from the scenes
/// and the game's code, with the English as both id and text; every other table keeps its
/// translations, gets an empty entry for a new key, drops the keys that are gone, and marks
/// fuzzy (keeping the old English under "#| msgid") every entry whose English has changed since
/// it was translated, so the content check shows it until a translator looks at it again.
/// </summary>
public static class TableUpdate
{
    public static List<PoEntry> English(IEnumerable<SceneText> scenes)
    {
        var entries = new List<PoEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (SceneText t in scenes)
        {
            if (seen.Add(t.Key))
            {
                entries.Add(new PoEntry
                {
                    Key = t.Key, Source = t.English, Text = t.English,
                    Comments = [$"{t.Scene}: {t.Note}"], References = [$"{t.File ?? $"content/scenes/{t.Scene}.json"} {t.Place}"],
                });
            }
        }
        foreach (GameTextEntry g in GameText.All)
        {
            if (seen.Add(g.Key))
            {
                entries.Add(new PoEntry
                {
                    Key = g.Key, Source = g.English, Text = g.English,
                    Comments = [$"Code: {g.Note}"], References = [$"shown in {g.ShownIn}"],
                });
            }
        }
        return entries;
    }

    public static List<PoEntry> Merge(IReadOnlyList<PoEntry> english, IEnumerable<PoEntry> translated)
    {
        var old = new Dictionary<string, PoEntry>(StringComparer.Ordinal);
        foreach (PoEntry e in translated)
        {
            old.TryAdd(e.Key, e);
        }
        var merged = new List<PoEntry>();
        foreach (PoEntry en in english)
        {
            var entry = new PoEntry { Key = en.Key, Source = en.Source, Comments = en.Comments, References = en.References };
            if (old.TryGetValue(en.Key, out PoEntry? was))
            {
                entry.Text = was.Text;
                if (was.Source != en.Source && was.Text.Length > 0)
                {
                    entry.Fuzzy = true;
                    entry.PreviousSource = was.Fuzzy && was.PreviousSource is not null ? was.PreviousSource : was.Source;
                }
                else
                {
                    entry.Fuzzy = was.Fuzzy;
                    entry.PreviousSource = was.PreviousSource;
                }
            }
            merged.Add(entry);
        }
        return merged;
    }
}
