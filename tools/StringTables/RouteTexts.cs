/*
 * Turns the titles of the route's places into SceneText records and, when a plain title got a key,
 * returns the file's new text as well. Scan works in two passes: the first collects the titles and
 * reserves the keys already written, the second makes new keys, so a new key cannot take one that
 * stands further down the file. SceneTexts supplies the free key and the rewriting, which finds
 * each title by its JSON path.
 */
using System.Text.Json;

namespace WhatFate.Tools.StringTables;

/// <summary>
/// The chapter names of the route file (each place's "title"), keyed as the scenes' texts are: a
/// plain title gets the key "route.ID" (the first free one) and is rewritten in place as
/// <c>{ "key": K, "en": ENGLISH }</c>, leaving every other byte of the file.
/// </summary>
public static class RouteTexts
{
    public const string File = "content/route.json";

    /// <summary>
    /// Accepts the same comments and trailing commas as the reader in SceneTexts.Rewrite, which
    /// goes over the same text again.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static (List<SceneText> Texts, string? Rewritten) Scan(string json, ISet<string> usedKeys)
    {
        using JsonDocument doc = JsonDocument.Parse(json, Options);
        var texts = new List<SceneText>();
        if (!doc.RootElement.TryGetProperty("places", out JsonElement places) || places.ValueKind != JsonValueKind.Array)
        {
            return (texts, null);
        }
        var found = new List<(string Path, JsonElement Title, string Id, string Scene, int Index)>();
        int i = 0;
        foreach (JsonElement place in places.EnumerateArray())
        {
            if (place.ValueKind == JsonValueKind.Object && place.TryGetProperty("title", out JsonElement title))
            {
                // A place without a string id is named by its position counted from 1: index 0
                // gives "place1".
                string id = place.TryGetProperty("id", out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : $"place{i + 1}";
                string scene = place.TryGetProperty("scene", out JsonElement sc) && sc.ValueKind == JsonValueKind.String ? sc.GetString()! : "?";
                // The path must be spelled just as Rewrite builds it, such as "$.places[0].title",
                // or the title would not be replaced.
                found.Add(($"$.places[{i}].title", title, id, scene, i));
                if (title.ValueKind == JsonValueKind.Object && title.TryGetProperty("key", out JsonElement k) && k.ValueKind == JsonValueKind.String)
                {
                    usedKeys.Add(k.GetString()!);
                }
            }
            // Counts skipped places too, so the index stays the real position in the array.
            i++;
        }
        foreach (var (path, title, id, scene, index) in found)
        {
            string note = $"the name of the chapter '{id}' (scene {scene}) on the title: \"You stopped at: ...\" and the chapter list";
            string where = $"place {id}";
            if (title.ValueKind == JsonValueKind.Object && title.TryGetProperty("key", out JsonElement key))
            {
                string english = title.TryGetProperty("en", out JsonElement en) ? en.GetString() ?? "" : "";
                texts.Add(new SceneText("Route", path, key.GetString()!, english, note, where, false, File));
            }
            else if (title.ValueKind == JsonValueKind.String && title.GetString() is { } plain && plain.Any(char.IsLetter))
            {
                // An id "Street" gives "route.street", or "route.street-2" when that is taken.
                // Titles without a letter never get here and are left out.
                texts.Add(new SceneText("Route", path, SceneTexts.FreeKey("route." + SceneTexts.Lower(id), usedKeys), plain, note, where, true, File));
            }
        }
        // Null tells the caller that there is nothing to write back.
        return texts.Any(t => t.New)
            ? (texts, SceneTexts.Rewrite(json, texts.Where(t => t.New).ToDictionary(t => t.JsonPath, t => t.Key)))
            : (texts, null);
    }
}
