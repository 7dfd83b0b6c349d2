using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using WhatFate.Platform.Files;

namespace WhatFate.Game;

/// <summary>
/// A place of the route as the save keeps it: the scene, and the story flags as they stood on
/// arrival (all the route reads to play on from there: they decide the app's mode). The app's
/// counters (greetings, categories, ways told) start again at every arrival in the app, so a
/// place needs nothing more.
/// </summary>
public sealed record SavedPlace(string Scene, bool SecondPlayer, bool Special)
{
    /// <summary>The chapter a place is: its scene, and for the app its mode ("App:second", "App:special").</summary>
    public string Key => Scene != AppScene ? Scene : Special ? AppScene + ":special" : SecondPlayer ? AppScene + ":second" : AppScene;

    public const string AppScene = "App";

    /// <summary>The flags to set before the place's scenes open.</summary>
    public IEnumerable<string> Flags()
    {
        if (SecondPlayer)
        {
            yield return nameof(StoryFlags.AeliaSecondPlayer);
        }
        if (Special)
        {
            yield return nameof(StoryFlags.AeliaSpecial);
        }
    }
}

/// <summary>
/// The save: the last place reached (none once the story is finished, until a new game arrives
/// somewhere), every chapter reached (for the list after the ending), and whether the ending was seen.
/// </summary>
public sealed class SaveGame
{
    public SavedPlace? Place { get; set; }

    /// <summary>The latest arrival at each chapter, by its key.</summary>
    public Dictionary<string, SavedPlace> Reached { get; } = new();

    public bool Finished { get; set; }

    public void Arrive(SavedPlace place)
    {
        Place = place;
        Reached[place.Key] = place;
    }
}

/// <summary>
/// The save file: JSON with a schema version and the route it was made for, read through
/// <see cref="SafeFile"/> and written through <see cref="AtomicFile"/>, the previous save kept as
/// NAME.bak. A save that cannot be read (corrupt, from another version of the game or of its
/// route, naming a scene that no longer exists) is never used and never overwritten: it is
/// moved aside, and the backup is tried instead.
/// </summary>
public static class SaveFile
{
    public const int Version = 1;

    /// <summary>What reading the save found.</summary>
    /// <param name="Save">The save, or null when there is none that can be used.</param>
    /// <param name="Problem">Why the save could not be used, in words for the player; null when it could, or when there was none.</param>
    /// <param name="FromBackup">The save is the backup: the last one could not be read.</param>
    /// <param name="Detail">What the file system said when the file could not be read at all (English, with the path): for the log.</param>
    public sealed record Result(SaveGame? Save, string? Problem, bool FromBackup, string? Detail = null);

    /// <param name="route">The chapter keys of the route, in order: a save of another route is not used.</param>
    /// <param name="sceneExists">Whether the content has a scene of that name.</param>
    /// <param name="say">A text of the game in the player's language (English when not given).</param>
    public static Result Load(string path, IReadOnlyList<string> route, Func<string, bool> sceneExists, Func<GameTextEntry, string>? say = null)
    {
        say ??= static e => e.English;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return new Result(null, null, false);
        }
        SaveGame? save = Read(path, route, sceneExists, say, out string? problem, out string? detail);
        if (save is not null)
        {
            return new Result(save, null, false);
        }
        string? aside = Directory.Exists(path) ? null : AtomicFile.KeepAside(path);
        string kept = aside is null ? "" : " " + Fill(say(GameText.SaveKeptAs), Path.GetFileName(aside));
        string backup = path + ".bak";
        if (File.Exists(backup) && Read(backup, route, sceneExists, say, out _, out _) is { } older)
        {
            return new Result(older, Fill(say(GameText.SaveFromBackup), problem!) + kept, true, detail);
        }
        return new Result(null, Fill(say(GameText.SaveCannotContinue), problem!) + kept, false, detail);
    }

    /// <summary>A text with its one blank ({0}) filled: a translation that lost it still shows the detail after it.</summary>
    private static string Fill(string text, string detail) =>
        text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", detail, StringComparison.Ordinal) : text + " (" + detail + ")";

    private static SaveGame? Read(string path, IReadOnlyList<string> route, Func<string, bool> sceneExists, Func<GameTextEntry, string> say,
        out string? problem, out string? detail)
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
            if (!v.TryGetInt32(out int version) || version != Version)
            {
                problem = say(GameText.SaveOtherVersion);
                return null;
            }
            if (!root.TryGetProperty("route", out JsonElement r) || r.ValueKind != JsonValueKind.String || r.GetString() != Fingerprint(route))
            {
                problem = say(GameText.SaveOtherStory);
                return null;
            }
            var save = new SaveGame { Finished = root.TryGetProperty("finished", out JsonElement f) && f.ValueKind == JsonValueKind.True };
            if (root.TryGetProperty("reached", out JsonElement reached) && reached.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement e in reached.EnumerateArray())
                {
                    if (Place(e, route, sceneExists, say, out problem) is not { } p)
                    {
                        return null;
                    }
                    save.Reached[p.Key] = p;
                }
            }
            if (!root.TryGetProperty("place", out JsonElement place))
            {
                problem = say(GameText.SaveNoPlace);
                return null;
            }
            if (place.ValueKind == JsonValueKind.Null && save.Finished)
            {
                // A finished story: nothing to continue, the chapters to replay.
                problem = null;
                return save;
            }
            if (Place(place, route, sceneExists, say, out problem) is not { } current)
            {
                return null;
            }
            save.Place = current;
            problem = null;
            return save;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = say(GameText.SaveDamaged);
            return null;
        }
    }

    private static SavedPlace? Place(JsonElement e, IReadOnlyList<string> route, Func<string, bool> sceneExists, Func<GameTextEntry, string> say, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("scene", out JsonElement s) || s.ValueKind != JsonValueKind.String)
        {
            problem = say(GameText.SaveDamaged);
            return null;
        }
        string scene = s.GetString()!;
        var place = new SavedPlace(scene,
            e.TryGetProperty("secondPlayer", out JsonElement sp) && sp.ValueKind == JsonValueKind.True,
            e.TryGetProperty("special", out JsonElement sf) && sf.ValueKind == JsonValueKind.True);
        if (!sceneExists(scene) || !route.Contains(place.Key))
        {
            problem = Fill(say(GameText.SaveLostPlace), Shown(scene));
            return null;
        }
        return place;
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

    public static string Write(SaveGame save, IReadOnlyList<string> route)
    {
        static JsonObject Obj(SavedPlace p) => new() { ["scene"] = p.Scene, ["secondPlayer"] = p.SecondPlayer, ["special"] = p.Special };
        var reached = new JsonArray();
        foreach (string key in route)
        {
            if (save.Reached.TryGetValue(key, out SavedPlace? p))
            {
                reached.Add((JsonNode)Obj(p)); // the node overload: the generic one is not trim-safe
            }
        }
        var root = new JsonObject
        {
            ["version"] = Version,
            ["route"] = Fingerprint(route),
            ["place"] = save.Place is null ? null : Obj(save.Place),
            ["reached"] = reached,
            ["finished"] = save.Finished,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the save atomically, keeping the previous one as NAME.bak; null on success, else what went wrong.</summary>
    public static string? Save(string path, SaveGame save, IReadOnlyList<string> route) =>
        AtomicFile.TryWrite(path, Encoding.UTF8.GetBytes(Write(save, route)), keepBackup: true);

    /// <summary>A short name of the route (its chapter keys in order): a save remembers the route it was made on.</summary>
    public static string Fingerprint(IReadOnlyList<string> route)
    {
        uint hash = 2166136261;
        foreach (char c in string.Join("|", route))
        {
            hash = (hash ^ c) * 16777619;
        }
        return hash.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }
}
