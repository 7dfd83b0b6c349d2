using System.Runtime.CompilerServices;
using System.Text.Json;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A place of the story: where a save stands, a chapter on the title. <see cref="Id"/> is what a
/// save names it by; <see cref="Scene"/> opens there with <see cref="Flags"/> set (the story flags
/// as they stand on arrival: the app is a place once per mode); <see cref="Journey"/> is the
/// operation that leaves it for the next place (null: the story ends there); <see cref="Vignette"/>
/// is its picture in the chapter list.
/// </summary>
public sealed record RoutePlace(string Id, string Scene, string? TitleKey, string TitleEnglish, IReadOnlyList<string> Flags, string? Journey, int Index,
    RouteVignette? Vignette = null)
{
    /// <summary>The chapter's name in the engine's language, looked up now.</summary>
    public string Title(Engine engine) => TitleKey is null ? TitleEnglish : engine.Strings.Text(TitleKey, TitleEnglish);
}

/// <summary>
/// A chapter's picture, made of pictures its place's scenes show: <see cref="Background"/> fills
/// the vignette from its top (a crop of the place's background), <see cref="Figure"/> stands in
/// front (what happens there); null where the route names none.
/// </summary>
public sealed record RouteVignette(string? Background, string? Figure);

/// <summary>
/// The story's route, read from <c>content/route.json</c>: the one list of its places, in play
/// order. The title opens the first; a journey hook that names no scene goes on to the next
/// place after its own; the save names places by id; Continue, the chapter list,
/// autoplay and the route test read it. A content folder without the file has no places.
/// </summary>
public sealed class Route
{
    public const string FileName = "route.json";

    private static readonly ConditionalWeakTable<ContentLibrary, Route> Read = new();

    private Route(IReadOnlyList<RoutePlace> places, IReadOnlyList<SceneFault> faults)
    {
        Places = places;
        Faults = faults;
    }

    /// <summary>The places in play order; those with faults are left out.</summary>
    public IReadOnlyList<RoutePlace> Places { get; }

    /// <summary>What is wrong with the file, each at its JSON path (the content check lists them).</summary>
    public IReadOnlyList<SceneFault> Faults { get; }

    public RoutePlace? First => Places.Count > 0 ? Places[0] : null;

    /// <summary>The route of a content folder, read once.</summary>
    public static Route Of(ContentLibrary content) => Read.GetValue(content, Load);

    /// <summary>Puts a route read anew in place of the one read before (the author's live reload).</summary>
    public static void Use(ContentLibrary content, Route route) => Read.AddOrUpdate(content, route);

    /// <summary>Reads the file anew (the content check).</summary>
    public static Route Load(ContentLibrary content)
    {
        string path = Path.Combine(content.Root, FileName);
        string shown = content.DisplayPath(path);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return new Route([], []);
        }
        string? text = ContentLibrary.ReadText(path, ContentLibrary.SceneFileCapBytes, out string? error);
        return text is null ? new Route([], [new SceneFault(shown, "$", error ?? "cannot be read")]) : Parse(text, shown);
    }

    /// <summary>The route written in <paramref name="json"/>, as if it were the file <paramref name="shown"/>.</summary>
    public static Route Parse(string json, string shown)
    {
        var places = new List<RoutePlace>();
        var faults = new List<SceneFault>();
        void Fault(string jp, string message) => faults.Add(new SceneFault(shown, jp, message));
        try
        {
            using JsonDocument doc = ContentJson.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("places", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                Fault("$", "expected an object with \"places\": an array of the story's places in play order");
                return new Route(places, faults);
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject().Where(p => p.Name != "places"))
            {
                Fault("$." + p.Name, "unknown key; the route holds \"places\"");
            }
            var ids = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                string jp = $"$.places[{i++}]";
                if (ReadPlace(e, jp, places.Count, Fault) is { } place)
                {
                    if (!ids.Add(place.Id))
                    {
                        Fault(jp + ".id", $"another place has the id '{place.Id}'; a save could not tell them apart");
                        continue;
                    }
                    places.Add(place);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Fault("$", "not readable as JSON: " + e.Message.Split('\n')[0]);
        }
        return new Route(places, faults);
    }

    private static readonly string[] Keys = ["id", "scene", "title", "flags", "journey", "vignette"];

    private static RoutePlace? ReadPlace(JsonElement e, string jp, int index, Action<string, string> fault)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            fault(jp, "expected a place: { \"id\", \"scene\", \"title\", \"flags\"?, \"journey\"? }");
            return null;
        }
        foreach (JsonProperty p in e.EnumerateObject().Where(p => !Keys.Contains(p.Name)))
        {
            fault($"{jp}.{p.Name}", "unknown key; a place holds " + string.Join(", ", Keys));
        }
        string? Plain(string key, bool required)
        {
            if (!e.TryGetProperty(key, out JsonElement v))
            {
                if (required)
                {
                    fault($"{jp}.{key}", "missing");
                }
                return null;
            }
            if (v.ValueKind != JsonValueKind.String || !ContentLibrary.IsPlainName(v.GetString()!))
            {
                fault($"{jp}.{key}", "expected a plain name: letters, digits, '_' and '-'");
                return null;
            }
            return v.GetString();
        }
        string? id = Plain("id", true), scene = Plain("scene", true), journey = Plain("journey", false);
        (string? key, string english) = (null, "");
        if (!e.TryGetProperty("title", out JsonElement t))
        {
            fault($"{jp}.title", "missing: the chapter's name on the title");
        }
        else if (t.ValueKind == JsonValueKind.String)
        {
            english = t.GetString()!;
        }
        else if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("key", out JsonElement k) && k.ValueKind == JsonValueKind.String
            && t.TryGetProperty("en", out JsonElement en) && en.ValueKind == JsonValueKind.String)
        {
            (key, english) = (k.GetString(), en.GetString()!);
        }
        else
        {
            fault($"{jp}.title", "expected a text: its English, or { \"key\": KEY, \"en\": ENGLISH }");
        }
        var flags = new List<string>();
        if (e.TryGetProperty("flags", out JsonElement f))
        {
            if (f.ValueKind != JsonValueKind.Array)
            {
                fault($"{jp}.flags", "expected an array of story flags");
            }
            else
            {
                int n = 0;
                foreach (JsonElement flag in f.EnumerateArray())
                {
                    if (flag.ValueKind != JsonValueKind.String || !StoryFlags.IsKnown(flag.GetString()!))
                    {
                        fault($"{jp}.flags[{n}]", "expected a story flag: " + string.Join(", ", StoryFlags.Names));
                    }
                    else if (!flags.Contains(flag.GetString()!))
                    {
                        flags.Add(flag.GetString()!);
                    }
                    n++;
                }
            }
        }
        RouteVignette? vignette = null;
        if (e.TryGetProperty("vignette", out JsonElement v))
        {
            string? Picture(string part)
            {
                if (!v.TryGetProperty(part, out JsonElement name))
                {
                    return null;
                }
                if (name.ValueKind != JsonValueKind.String || !ContentLibrary.IsPlainName(name.GetString()!))
                {
                    fault($"{jp}.vignette.{part}", "expected a picture's name (content/art, without .svg)");
                    return null;
                }
                return name.GetString();
            }
            if (v.ValueKind != JsonValueKind.Object)
            {
                fault($"{jp}.vignette", "expected { \"background\", \"figure\" }: pictures the place's scenes show");
            }
            else
            {
                foreach (JsonProperty p in v.EnumerateObject().Where(p => p.Name is not ("background" or "figure")))
                {
                    fault($"{jp}.vignette.{p.Name}", "unknown key; a vignette holds background, figure");
                }
                vignette = new RouteVignette(Picture("background"), Picture("figure"));
            }
        }
        return id is null || scene is null ? null : new RoutePlace(id, scene, key, english, flags, journey, index, vignette);
    }

    public RoutePlace? ById(string id) => Places.FirstOrDefault(p => p.Id == id);

    /// <summary>The place after <paramref name="place"/>, or null at the end of the story.</summary>
    public RoutePlace? After(RoutePlace place) => place.Index + 1 < Places.Count ? Places[place.Index + 1] : null;

    /// <summary>
    /// The place that a scene is with these story flags set: of the places of that scene, the
    /// one whose flags are all set, with the most flags (the first on a tie); when none has all
    /// its flags set (a scene tried out with <c>--scene</c>), the first place of the scene. Null
    /// when the scene is no place of the route.
    /// </summary>
    public RoutePlace? At(string scene, IReadOnlyCollection<string> flags) =>
        Match(scene, flags) ?? Places.FirstOrDefault(p => p.Scene == scene);

    /// <summary>As <see cref="At"/>, but only a place whose flags are all set (a save of an earlier version is read so).</summary>
    public RoutePlace? Match(string scene, IReadOnlyCollection<string> flags) =>
        Places.Where(p => p.Scene == scene && p.Flags.All(flags.Contains))
            .OrderByDescending(p => p.Flags.Count).ThenBy(p => p.Index).FirstOrDefault();

    /// <summary>
    /// Where a journey asked for by <paramref name="from"/> leads: <paramref name="given"/> when
    /// scene data names a scene, else the scene of the route's next place after the place that
    /// <paramref name="from"/>'s scene is now. Null, with a line in the log, when the route has
    /// no place there (the content check finds such a hook).
    /// </summary>
    public static string? Destination(Component from, string? given)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return given;
        }
        string scene = from.SceneObject.Scene?.Name ?? "";
        Route route = Of(from.Engine.Content);
        RoutePlace? next = route.At(scene, StoryFlags.Now()) is { } here ? route.After(here) : null;
        if (next is null)
        {
            from.Engine.Log.Write($"{from.SceneObject.Path}: names no scene, and the route has no place after {scene}");
        }
        return next?.Scene;
    }
}
