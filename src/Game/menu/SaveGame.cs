using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using WhatFate.Platform.Files;

namespace WhatFate.Game;

/// <summary>
/// The save: the last place reached (none once the story is finished, until a new game arrives
/// somewhere), every place reached (for the chapter list after the ending), whether the ending
/// was seen, and the route it was last written on. Places are named by their id in the route, so
/// content that gains, loses or reorders places still goes on from a place it has; ids of places
/// it no longer has are kept, and come back to use should it have them again.
/// </summary>
public sealed class SaveGame
{
    /// <summary>The id of the last place reached, or null.</summary>
    public string? Place { get; set; }

    /// <summary>The id of every place reached, each once.</summary>
    public List<string> Reached { get; } = new();

    public bool Finished { get; set; }

    /// <summary>The ids of the route as the save was last written, in order: where a place now gone stood.</summary>
    public List<string> Trail { get; } = new();

    public void Arrive(RoutePlace place)
    {
        Place = place.Id;
        if (!Reached.Contains(place.Id))
        {
            Reached.Add(place.Id);
        }
    }

    /// <summary>
    /// The place the route still has that came nearest before <paramref name="id"/> in the route
    /// the save was written on (else in the order the places were reached); null when none did.
    /// </summary>
    public RoutePlace? NearestBefore(string id, Route route)
    {
        List<string> order = Trail.Contains(id) ? Trail : Reached;
        for (int i = order.IndexOf(id) - 1; i >= 0; i--)
        {
            if (route.ById(order[i]) is { } place)
            {
                return place;
            }
        }
        return null;
    }
}

/// <summary>
/// The save file: JSON with a schema version, read through <see cref="SafeFile"/> and written
/// through <see cref="AtomicFile"/>, the previous save kept as NAME.bak. A save that cannot be
/// read (corrupt, from a later version of the game) is never used and never overwritten: it is
/// moved aside, and the backup is tried instead. A save of the first version (places named by
/// scene and story flags) is read into ids through the route.
/// </summary>
public static class SaveFile
{
    public const int Version = 2;

    /// <summary>What reading the save found.</summary>
    /// <param name="Save">The save, or null when there is none that can be used.</param>
    /// <param name="Problem">Why the save could not be used, in words for the player; null when it could, or when there was none.</param>
    /// <param name="FromBackup">The save is the backup: the last one could not be read.</param>
    /// <param name="Detail">What the file system said when the file could not be read at all (English, with the path): for the log.</param>
    public sealed record Result(SaveGame? Save, string? Problem, bool FromBackup, string? Detail = null);

    /// <param name="route">The route, by which a save of the first version is read.</param>
    /// <param name="say">A text of the game in the player's language (English when not given).</param>
    public static Result Load(string path, Route route, Func<GameTextEntry, string>? say = null)
    {
        say ??= static e => e.English;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return new Result(null, null, false);
        }
        SaveGame? save = Read(path, route, say, out string? problem, out string? detail);
        if (save is not null)
        {
            return new Result(save, null, false);
        }
        string? aside = Directory.Exists(path) ? null : AtomicFile.KeepAside(path);
        string kept = aside is null ? "" : " " + Fill(say(GameText.SaveKeptAs), Path.GetFileName(aside));
        string backup = path + ".bak";
        if (File.Exists(backup) && Read(backup, route, say, out _, out _) is { } older)
        {
            return new Result(older, Fill(say(GameText.SaveFromBackup), problem!) + kept, true, detail);
        }
        return new Result(null, Fill(say(GameText.SaveCannotContinue), problem!) + kept, false, detail);
    }

    /// <summary>A text with its blanks ({0}, {1}) filled: a translation that lost one still shows the detail after it.</summary>
    public static string Fill(string text, params string[] details)
    {
        for (int i = 0; i < details.Length; i++)
        {
            string blank = "{" + i + "}";
            text = text.Contains(blank, StringComparison.Ordinal) ? text.Replace(blank, details[i], StringComparison.Ordinal) : text + " (" + details[i] + ")";
        }
        return text;
    }

    private static SaveGame? Read(string path, Route route, Func<GameTextEntry, string> say, out string? problem, out string? detail)
    {
        string? text = SafeFile.TryReadAllText(path, SafeFile.TextCapBytes, out detail, out SafeFile.Refusal why);
        if (text is null)
        {
            // The player is told why in their language; the file system's own words are for the log.
            problem = say(why switch
            {
                SafeFile.Refusal.Empty => GameText.SaveEmpty,
                SafeFile.Refusal.TooLarge => GameText.SaveTooLarge,
                SafeFile.Refusal.NotAFile => GameText.SaveNotAFile,
                _ => GameText.SaveUnreadable,
            });
            return null;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out JsonElement v) || v.ValueKind != JsonValueKind.Number)
            {
                problem = say(GameText.SaveNotOurs);
                return null;
            }
            if (!v.TryGetInt32(out int version) || version is < 1 or > Version)
            {
                problem = say(GameText.SaveOtherVersion);
                return null;
            }
            var save = new SaveGame { Finished = root.TryGetProperty("finished", out JsonElement f) && f.ValueKind == JsonValueKind.True };
            // The first version named a place by its scene and flags: each becomes the route's id
            // for them, or, for a place the route no longer has, its scene's name.
            Func<JsonElement, string?> id = version == 1 ? e => FirstVersionId(e, route) : static e => e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (root.TryGetProperty("reached", out JsonElement reached) && reached.ValueKind == JsonValueKind.Array)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (JsonElement e in reached.EnumerateArray())
                {
                    if (id(e) is not { } reachedId)
                    {
                        problem = say(GameText.SaveDamaged);
                        return null;
                    }
                    if (seen.Add(reachedId))
                    {
                        save.Reached.Add(reachedId);
                    }
                }
            }
            if (version == 1)
            {
                save.Trail.AddRange(save.Reached); // written in the order of the route of its day
            }
            else if (root.TryGetProperty("route", out JsonElement trail) && trail.ValueKind == JsonValueKind.Array)
            {
                save.Trail.AddRange(trail.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!));
            }
            if (!root.TryGetProperty("place", out JsonElement place) || (place.ValueKind == JsonValueKind.Null && !save.Finished))
            {
                problem = say(GameText.SaveNoPlace);
                return null;
            }
            if (place.ValueKind != JsonValueKind.Null)
            {
                if (id(place) is not { } placeId)
                {
                    problem = say(GameText.SaveDamaged);
                    return null;
                }
                save.Place = placeId;
            }
            problem = null;
            return save;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = say(GameText.SaveDamaged);
            return null;
        }
    }

    /// <summary>A place as the first version wrote it, <c>{ "scene", "secondPlayer", "special" }</c>, as an id.</summary>
    private static string? FirstVersionId(JsonElement e, Route route)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("scene", out JsonElement s) || s.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var flags = new List<string>();
        if (e.TryGetProperty("secondPlayer", out JsonElement sp) && sp.ValueKind == JsonValueKind.True)
        {
            flags.Add(nameof(StoryFlags.AeliaSecondPlayer));
        }
        if (e.TryGetProperty("special", out JsonElement sf) && sf.ValueKind == JsonValueKind.True)
        {
            flags.Add(nameof(StoryFlags.AeliaSpecial));
        }
        string scene = s.GetString()!;
        return route.Match(scene, flags)?.Id ?? scene;
    }

    /// <summary>Most letters of a name read from the save that <see cref="Shown"/> keeps.</summary>
    public const int ShownLength = 32;

    /// <summary>
    /// A name read from the save, as the title may show it: control and format characters go,
    /// runs of white space become one space, and a name longer than <see cref="ShownLength"/>
    /// is cut there and ends with "…". Only the start of the name is looked at.
    /// </summary>
    public static string Shown(string name)
    {
        var shown = new StringBuilder();
        bool gap = false;
        foreach (char c in name.AsSpan(0, Math.Min(name.Length, ShownLength * 8)))
        {
            if (char.IsWhiteSpace(c))
            {
                gap = shown.Length > 0;
                continue;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                continue;
            }
            if (shown.Length >= ShownLength)
            {
                return shown.Append('…').ToString();
            }
            if (gap)
            {
                shown.Append(' ');
                gap = false;
            }
            shown.Append(c);
        }
        if (name.Length > ShownLength * 8)
        {
            shown.Append('…');
        }
        return shown.Length == 0 ? "?" : shown.ToString();
    }

    /// <summary>The save as JSON: the places it reached in the route's order (those the route no longer has after them), and the route itself.</summary>
    public static string Write(SaveGame save, Route route)
    {
        var reached = new JsonArray();
        foreach (string id in save.Reached.OrderBy(id => route.ById(id)?.Index ?? int.MaxValue))
        {
            reached.Add((JsonNode)id); // the node overload: the generic one is not trim-safe
        }
        var trail = new JsonArray();
        foreach (RoutePlace p in route.Places)
        {
            trail.Add((JsonNode)p.Id);
        }
        var root = new JsonObject
        {
            ["version"] = Version,
            ["place"] = save.Place,
            ["reached"] = reached,
            ["finished"] = save.Finished,
            ["route"] = trail,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the save atomically, keeping the previous one as NAME.bak; null on success, else what went wrong.</summary>
    public static string? Save(string path, SaveGame save, Route route) =>
        AtomicFile.TryWrite(path, Encoding.UTF8.GetBytes(Write(save, route)), keepBackup: true);
}
