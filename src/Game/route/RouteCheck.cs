using System.Reflection;
using System.Text.Json;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The content check of the route: the file reads as a route; each place's scene is there; each
/// place but the last is left by its journey, which its scene calls (a <see cref="TriggerItems"/>
/// hook) or which opens the next place's scene (the app's own ways out); only the last ends the
/// story; and nothing in the scenes says otherwise: a hook or a launcher of a place that names a
/// scene names the next place's, the title's first scene is the first place's, and a hook that
/// names none stands in a place; a place's vignette shows pictures of its own scenes.
/// </summary>
public static class RouteCheck
{
    /// <summary>The app's ways out, and the scene each opens (fixed by the app, not by scene data).</summary>
    public static readonly IReadOnlyDictionary<string, string> AppJourneys = new Dictionary<string, string>
    {
        [nameof(AppGroup.QuitApp)] = AppGroup.QuitScene,
        [nameof(AppGroup.GotoStory)] = AppGroup.WarpScene,
    };

    /// <summary>The journeys of <see cref="TriggerItems"/>: its operations whose names begin with "Goto".</summary>
    public static IReadOnlyList<string> HookJourneys { get; } = typeof(TriggerItems)
        .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(m => m.Name.StartsWith("Goto", StringComparison.Ordinal) && m.GetParameters().Length == 0)
        .Select(m => m.Name).Order(StringComparer.Ordinal).ToArray();

    public static IReadOnlyList<SceneFault> Run(ContentLibrary content)
    {
        Route route = Route.Load(content);
        var faults = new List<SceneFault>(route.Faults);
        string file = content.DisplayPath(Path.Combine(content.Root, Route.FileName));
        bool hasTitle = content.ResolveScene(NewGame.TitleScene, out _) is not null;
        if (route.Places.Count == 0)
        {
            if (hasTitle && route.Faults.Count == 0)
            {
                faults.Add(new SceneFault(file, "$", "the route has no place: the title has nowhere to begin"));
            }
            return faults;
        }
        var scenes = new Dictionary<string, Scene?>(StringComparer.Ordinal);
        Scene? Built(string name) => scenes.TryGetValue(name, out Scene? s) ? s
            : scenes[name] = ContentChecker.ReadForTexts(content, name)?.Scene;

        foreach (RoutePlace place in route.Places)
        {
            string jp = $"$.places[{place.Index}]";
            void Fault(string at, string message) => faults.Add(new SceneFault(file, jp + at, $"place '{place.Id}': {message}"));
            if (content.ResolveScene(place.Scene, out string? refusal) is not { } path)
            {
                Fault(".scene", refusal ?? "no such scene");
                continue;
            }
            RoutePlace? next = route.After(place);
            switch (place.Journey, next)
            {
                case (null, not null):
                    Fault(".journey", "missing: only the last place ends the story; say how this one leads to the next, " + next.Id);
                    break;
                case ({ } journey, null):
                    Fault(".journey", $"{journey} leads to no place: the last place has no journey, the story ends there");
                    break;
                case ({ } journey, not null) when AppJourneys.TryGetValue(journey, out string? opens):
                    if (opens != next.Scene)
                    {
                        Fault(".journey", $"{journey} opens {opens}, but the next place, {next.Id}, is {next.Scene}");
                    }
                    break;
                case ({ } journey, not null) when !HookJourneys.Contains(journey):
                    Fault(".journey", $"'{journey}' is no journey: one of {string.Join(", ", HookJourneys.Concat(AppJourneys.Keys))}");
                    break;
                case ({ } journey, not null) when !Calls(path, "TriggerItems." + journey):
                    Fault(".journey", $"its scene {place.Scene} never calls TriggerItems.{journey}, so the story would stop there");
                    break;
            }
            if (Built(place.Scene) is not { } scene)
            {
                continue; // the scene's own faults are listed with the scenes
            }
            // A chapter's vignette is drawn from what its place shows: its scene's pictures, or those
            // of the overlays it requires and of the conversation overlay every place opens.
            if (place.Vignette is { } vignette)
            {
                var shown = content.RequiredScenes(place.Scene).Append(DEBUGLaunchDialogScene.OverlayScene).Append(place.Scene)
                    .SelectMany(n => Built(n) is { } s ? All(s.Roots) : [])
                    .Select(o => o.GetComponent<Image>()?.Sprite?.Name).OfType<string>().ToHashSet(StringComparer.Ordinal);
                foreach ((string part, string? picture) in new[] { ("background", vignette.Background), ("figure", vignette.Figure) })
                {
                    if (picture is not null && !shown.Contains(picture))
                    {
                        Fault(".vignette." + part, content.GetSprite(picture) is null
                            ? $"there is no picture '{picture}' in content/art"
                            : $"'{picture}' is not a picture of {place.Scene} or of the overlays it opens: a chapter shows its own place");
                    }
                }
            }
            foreach (SceneObject o in All(scene.Roots))
            {
                foreach (Component c in o.Components)
                {
                    string? names = c switch
                    {
                        TriggerItems hook => hook.sceneName,
                        DEBUGLaunchDialogScene launcher => launcher.Scene,
                        _ => null,
                    };
                    if (!string.IsNullOrEmpty(names) && names != next?.Scene)
                    {
                        faults.Add(new SceneFault(content.SceneDisplayPath(place.Scene), $"{o.Path} {c.GetType().Name}",
                            $"names the scene {names}, but the route leads from {place.Id} to {next?.Scene ?? "no place"}: leave it out, the route says where it goes"));
                    }
                }
            }
        }
        // A hook that names no scene, in a scene that is no place, leads nowhere.
        var placeScenes = route.Places.Select(p => p.Scene).ToHashSet(StringComparer.Ordinal);
        foreach (string name in content.SceneNames().Where(n => !placeScenes.Contains(n)))
        {
            if (Built(name) is not { } scene)
            {
                continue;
            }
            foreach (SceneObject o in All(scene.Roots))
            {
                foreach (Component c in o.Components)
                {
                    if (c is TitleScreen title && title.nextScene.Length > 0 && title.nextScene != route.First!.Scene)
                    {
                        faults.Add(new SceneFault(content.SceneDisplayPath(name), $"{o.Path} TitleScreen",
                            $"begins with {title.nextScene}, but the route's first place, {route.First.Id}, is {route.First.Scene}: leave it out"));
                    }
                    if (c is TriggerItems { sceneName: null or "" })
                    {
                        faults.Add(new SceneFault(content.SceneDisplayPath(name), $"{o.Path} TriggerItems",
                            "names no scene, and this scene is no place of the route: its journeys would lead nowhere"));
                    }
                }
            }
        }
        return faults;
    }

    /// <summary>Whether a call of <paramref name="operation"/> is bound anywhere in the scene file (a button, a line's actions, ...).</summary>
    private static bool Calls(string path, string operation)
    {
        string? text = ContentLibrary.ReadText(path, ContentLibrary.SceneFileCapBytes, out _);
        if (text is null)
        {
            return true; // the scene's own check says why it cannot be read
        }
        try
        {
            using JsonDocument doc = ContentJson.Parse(text);
            return Find(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return true;
        }

        bool Find(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => e.EnumerateObject().Any(p =>
                (p.Name == "call" && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() == operation) || Find(p.Value)),
            JsonValueKind.Array => e.EnumerateArray().Any(Find),
            _ => false,
        };
    }

    private static IEnumerable<SceneObject> All(IEnumerable<SceneObject> roots) =>
        roots.SelectMany(r => new[] { r }.Concat(All(r.Children)));
}
