using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace WhatFate.Platform;

/// <summary>
/// Templates: an object of scene data written <c>{ "use": "NAME", "with": { ... } }</c> stands for
/// the object tree of <c>content/templates/NAME.json</c>, its placeholders filled from "with".
/// A template file is <c>{ "defaults"?: { PLACEHOLDER: VALUE }, "object": OBJECT }</c>. In its
/// strings, <c>"{{label}}"</c> as a whole value takes the "with" value as it is (any JSON:
/// a keyed text, a number, an array), and <c>{{label}}</c> inside a longer string takes it as
/// text (a string or a number); <c>"{{...calls}}"</c> standing alone as an item of an array takes
/// the "with" value's items in its place (the value must be an array), so a template can add its
/// own calls beside a use's: <c>"onClick": [ TAP, "{{...onClick}}" ]</c>. A use may also give "name" and "active", which replace the
/// template's, and "rect", whose keys replace the template's same keys. Expansion happens before
/// anything is built, so everything after it sees ordinary objects; a template may use another,
/// <see cref="MaxDepth"/> deep at most, and never itself.
///
/// Faults inside a template name the use and the place in the template:
/// <c>$.objects[2] (use "Row") &gt; content/templates/Row.json: $.object.children[0].name</c>.
/// A fault in the template file itself (its JSON, its shape) is a fault of that file, reported
/// once however many uses it has.
/// </summary>
internal sealed partial class SceneTemplates(ContentLibrary content, SceneFaults faults)
{
    /// <summary>How deep uses may nest inside templates.</summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// How much one scene may expand into, all its uses together (characters of the filled-in
    /// JSON): a few uses nested a few deep could otherwise multiply into millions of objects.
    /// </summary>
    public const long MaxExpandedChars = 4 * ParsedScene.MaxFileBytes;

    private long _expanded;

    private static readonly string[] UseKeys = ["use", "with", "name", "active", "rect"];
    private static readonly string[] FileKeys = ["defaults", "object"];

    private readonly Dictionary<string, Template?> _loaded = new(StringComparer.Ordinal);
    private readonly List<JsonDocument> _made = new();

    private sealed record Template(string Name, string DisplayPath, JsonElement Object, Dictionary<string, JsonElement> Defaults);

    [GeneratedRegex(@"\{\{([^{}]*)\}\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex PlaceholderName();

    /// <summary>A whole string "{{...name}}": an array item that spreads the value's items.</summary>
    [GeneratedRegex(@"^\{\{\.\.\.([A-Za-z0-9_]+)\}\}$")]
    private static partial Regex Spread();

    private const string Dots = "...";

    public static bool IsUse(JsonElement e) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("use", out _);

    /// <summary>
    /// The object a use stands for and the JSON path its faults carry, or null after its faults.
    /// <paramref name="chain"/> is the templates being expanded around this use, outermost first.
    /// </summary>
    public (JsonElement Object, string Path)? Expand(JsonElement use, string jp, IReadOnlyList<string> chain)
    {
        foreach (JsonProperty p in use.EnumerateObject())
        {
            if (Array.IndexOf(UseKeys, p.Name) < 0)
            {
                faults.Add($"{jp}.{p.Name}", "unknown key; a use of a template holds " + string.Join(", ", UseKeys));
            }
        }
        JsonElement u = use.GetProperty("use");
        if (u.ValueKind != JsonValueKind.String)
        {
            faults.Add($"{jp}.use", $"expected the name of a template, found {SceneFaults.Kind(u)}");
            return null;
        }
        string name = u.GetString()!;
        if (chain.Contains(name))
        {
            faults.Add($"{jp}.use", $"the template '{name}' uses itself ({string.Join(" > ", chain)} > {name})");
            return null;
        }
        if (chain.Count >= MaxDepth)
        {
            faults.Add($"{jp}.use", $"templates nest more than {MaxDepth} deep ({string.Join(" > ", chain)} > {name})");
            return null;
        }
        Template? template = Load(name, $"{jp}.use");
        if (template is null)
        {
            return null;
        }
        var values = new Dictionary<string, (JsonElement Value, string Origin)>(StringComparer.Ordinal);
        foreach ((string key, JsonElement value) in template.Defaults)
        {
            values[key] = (value, "");
        }
        var given = new List<string>();
        if (use.TryGetProperty("with", out JsonElement with))
        {
            if (with.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{jp}.with", $"expected an object of placeholder values, found {SceneFaults.Kind(with)}");
                return null;
            }
            foreach (JsonProperty p in with.EnumerateObject())
            {
                values[p.Name] = (p.Value, $"{jp}.with.{p.Name}");
                given.Add(p.Name);
            }
        }
        string prefix = $"{jp} (use \"{name}\") > {template.DisplayPath}: ";
        int before = faults.Count;
        var fill = new Filling(prefix, values, faults);
        JsonNode? root = fill.Node(template.Object, "$.object");
        // A misspelt name in "with" is one fault: the placeholder it was meant for says so.
        string[] unused = given.Where(g => !fill.Used.Contains(g)).ToArray();
        foreach ((string missing, string at) in fill.Missing)
        {
            string hint = unused.Length > 0 ? $" (\"with\" gives {string.Join(", ", unused.Select(x => $"'{x}'"))}, which the template does not use)" : "";
            faults.Add(at, $"no value for {{{{{missing}}}}}: the use's \"with\" gives none and the template has no default{hint}");
        }
        if (fill.Missing.Count == 0)
        {
            foreach (string key in unused)
            {
                faults.Add($"{jp}.with.{key}", $"the template '{name}' has no placeholder {{{{{key}}}}}");
            }
        }
        if (faults.Count > before || root is not JsonObject obj)
        {
            return null;
        }
        Override(obj, use, jp);
        string json = obj.ToJsonString();
        _expanded += json.Length;
        if (_expanded > MaxExpandedChars)
        {
            // Said once; every later use of the scene is left unexpanded.
            if (_expanded - json.Length <= MaxExpandedChars)
            {
                faults.Add($"{jp}.use", $"the scene's uses of templates fill in more than {MaxExpandedChars / (1024 * 1024)} MiB of scene data; a template used inside another many times over multiplies");
            }
            return null;
        }
        try
        {
            JsonDocument made = ContentJson.Parse(json);
            _made.Add(made);
            return (made.RootElement, prefix + "$.object");
        }
        catch (JsonException e)
        {
            faults.Add(jp, $"the template '{name}' filled in cannot be read back: {e.Message}");
            return null;
        }
    }

    /// <summary>The documents made by expansion stay alive until the scene is built.</summary>
    public void Release()
    {
        foreach (JsonDocument d in _made)
        {
            d.Dispose();
        }
        _made.Clear();
    }

    /// <summary>The faults of a template file on its own: its JSON, its shape, its placeholders and defaults, the templates it uses.</summary>
    public IReadOnlyList<SceneFault> CheckFile(string name)
    {
        var found = new List<SceneFault>();
        int before = faults.Count;
        Template? t = Load(name, "$");
        if (t is not null)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            var uses = new List<(string Name, string At)>();
            Collect(t.Object, "$.object", names, uses, t.DisplayPath, found);
            foreach (string key in t.Defaults.Keys.Where(k => !names.Contains(k)))
            {
                found.Add(new SceneFault(t.DisplayPath, $"$.defaults.{key}", $"a default for {{{{{key}}}}}, which the template does not use"));
            }
            foreach ((string used, string at) in uses)
            {
                if (Cycle(used, [name]) is { } cycle)
                {
                    found.Add(new SceneFault(t.DisplayPath, at, cycle));
                }
            }
        }
        return [.. faults.List.Skip(before), .. found];
    }

    private string? Cycle(string name, List<string> chain)
    {
        if (chain.Contains(name))
        {
            return $"the template '{name}' uses itself ({string.Join(" > ", chain)} > {name})";
        }
        if (chain.Count >= MaxDepth)
        {
            return $"templates nest more than {MaxDepth} deep ({string.Join(" > ", chain)} > {name})";
        }
        if (content.ResolveTemplate(name, out string? refusal) is null)
        {
            return refusal;
        }
        Template? t = Load(name, "$");
        if (t is null)
        {
            return null;
        }
        var uses = new List<(string Name, string At)>();
        Collect(t.Object, "$.object", new HashSet<string>(), uses, t.DisplayPath, []);
        foreach ((string used, _) in uses)
        {
            if (Cycle(used, [.. chain, name]) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The placeholders and the uses (by literal name) of a template's tree.</summary>
    private static void Collect(JsonElement e, string at, HashSet<string> names, List<(string, string)> uses, string file, List<SceneFault> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                string s = e.GetString()!;
                foreach (Match m in Placeholder().Matches(s))
                {
                    names.Add(m.Groups[1].Value.StartsWith(Dots, StringComparison.Ordinal) ? m.Groups[1].Value[Dots.Length..] : m.Groups[1].Value);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Collect(item, $"{at}[{i++}]", names, uses, file, found);
                }
                break;
            case JsonValueKind.Object:
                if (e.TryGetProperty("use", out JsonElement u) && u.ValueKind == JsonValueKind.String && !u.GetString()!.Contains("{{"))
                {
                    uses.Add((u.GetString()!, $"{at}.use"));
                }
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    Collect(p.Value, $"{at}.{p.Name}", names, uses, file, found);
                }
                break;
        }
    }

    private Template? Load(string name, string at)
    {
        if (_loaded.TryGetValue(name, out Template? known))
        {
            return known;
        }
        Template? made = null;
        string? path = content.ResolveTemplate(name, out string? refusal);
        if (path is null)
        {
            faults.Add(at, refusal ?? "no such template");
            // A misspelt name is said once, however many uses repeat it.
            _loaded[name] = null;
            return null;
        }
        string display = content.DisplayPath(path);
        ParsedScene parsed = ParsedScene.Read(path, display);
        faults.List.AddRange(parsed.Faults);
        if (parsed.Document is { } doc)
        {
            made = Shape(name, display, doc.RootElement);
        }
        _loaded[name] = made;
        return made;
    }

    private Template? Shape(string name, string display, JsonElement root)
    {
        void Fault(string jp, string message) => faults.List.Add(new SceneFault(display, jp, message));
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault("$", $"expected a template ({{ \"object\": OBJECT }}), found {SceneFaults.Kind(root)}");
            return null;
        }
        if (!root.TryGetProperty("object", out JsonElement obj) || obj.ValueKind != JsonValueKind.Object)
        {
            Fault("$.object", "expected the template's object tree: a template file is { \"defaults\"?: { ... }, \"object\": OBJECT }");
            return null;
        }
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (Array.IndexOf(FileKeys, p.Name) < 0)
            {
                Fault($"$.{p.Name}", "unknown key; a template file holds \"object\" and \"defaults\"");
            }
        }
        var defaults = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (root.TryGetProperty("defaults", out JsonElement d))
        {
            if (d.ValueKind != JsonValueKind.Object)
            {
                Fault("$.defaults", $"expected an object of placeholder values, found {SceneFaults.Kind(d)}");
            }
            else
            {
                foreach (JsonProperty p in d.EnumerateObject())
                {
                    if (!PlaceholderName().IsMatch(p.Name))
                    {
                        Fault($"$.defaults.{p.Name}", "a placeholder's name is letters, digits and '_'");
                    }
                    defaults[p.Name] = p.Value.Clone();
                }
            }
        }
        int before = faults.Count;
        CheckPlaceholders(obj, "$.object", Fault);
        return faults.Count > before ? null : new Template(name, display, obj.Clone(), defaults);
    }

    /// <summary>Every "{{" of a template's strings opens a placeholder with a plain name; "{{...name}}" stands alone as an array's item.</summary>
    private static void CheckPlaceholders(JsonElement e, string at, Action<string, string> fault, bool item = false)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                string s = e.GetString()!;
                if (Spread().IsMatch(s) && item)
                {
                    break;
                }
                if (s.Contains("{{" + Dots, StringComparison.Ordinal))
                {
                    fault(at, $"\"{{{{{Dots}name}}}}\" spreads an array into the array it stands in, so it is a whole item of an array: found \"{s}\"");
                    break;
                }
                string rest = Placeholder().Replace(s, m => PlaceholderName().IsMatch(m.Groups[1].Value) ? "" : m.Value);
                if (rest.Contains("{{") || rest.Contains("}}"))
                {
                    fault(at, $"a placeholder is written {{{{name}}}}, the name in letters, digits and '_': found \"{s}\"");
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement each in e.EnumerateArray())
                {
                    CheckPlaceholders(each, $"{at}[{i++}]", fault, item: true);
                }
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name.Contains("{{"))
                    {
                        fault($"{at}.{p.Name}", "a key cannot hold a placeholder: only values can");
                    }
                    CheckPlaceholders(p.Value, $"{at}.{p.Name}", fault);
                }
                break;
        }
    }

    /// <summary>The use's own name, active flag and rect keys replace the template's.</summary>
    private void Override(JsonObject obj, JsonElement use, string jp)
    {
        foreach (string key in new[] { "name", "active" })
        {
            if (use.TryGetProperty(key, out JsonElement v))
            {
                obj[key] = Copy(v);
            }
        }
        if (!use.TryGetProperty("rect", out JsonElement rect))
        {
            return;
        }
        if (rect.ValueKind != JsonValueKind.Object)
        {
            faults.Add($"{jp}.rect", $"expected an object, found {SceneFaults.Kind(rect)}");
            return;
        }
        if (obj["rect"] is not JsonObject mine)
        {
            obj["rect"] = Copy(rect);
            return;
        }
        foreach (JsonProperty p in rect.EnumerateObject())
        {
            mine[p.Name] = Copy(p.Value);
        }
    }

    private static JsonNode? Copy(JsonElement e) => JsonNode.Parse(e.GetRawText(), null, ContentJson.Options);

    /// <summary>One filling-in of a template's tree: what was used, what was missing, where values went.</summary>
    private sealed class Filling(string prefix, Dictionary<string, (JsonElement Value, string Origin)> values, SceneFaults faults)
    {
        public HashSet<string> Used { get; } = new(StringComparer.Ordinal);
        public List<(string Name, string At)> Missing { get; } = new();

        private readonly HashSet<string> _wrongKind = new(StringComparer.Ordinal);

        public JsonNode? Node(JsonElement e, string at)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    return Text(e.GetString()!, at);
                case JsonValueKind.Array:
                    var array = new JsonArray();
                    int i = 0;
                    foreach (JsonElement item in e.EnumerateArray())
                    {
                        string itemAt = $"{at}[{i++}]";
                        if (item.ValueKind == JsonValueKind.String && Spread().Match(item.GetString()!) is { Success: true } spread)
                        {
                            foreach (JsonNode? spreadItem in Items(spread.Groups[1].Value, itemAt))
                            {
                                array.Add(spreadItem);
                            }
                            continue;
                        }
                        array.Add(Node(item, itemAt));
                    }
                    return array;
                case JsonValueKind.Object:
                    var obj = new JsonObject();
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        obj[p.Name] = Node(p.Value, $"{at}.{p.Name}");
                    }
                    return obj;
                default:
                    return Copy(e);
            }
        }

        /// <summary>The items a "{{...name}}" spreads: its value's, which must be an array.</summary>
        private IEnumerable<JsonNode?> Items(string name, string at)
        {
            if (!Find(name, at, out JsonElement value, out string origin))
            {
                return [];
            }
            if (value.ValueKind != JsonValueKind.Array)
            {
                faults.Add(prefix + at, $"{{{{{Dots}{name}}}}} spreads its value's items into this array, so the value must be an array, found {SceneFaults.Kind(value)}");
                return [];
            }
            if (origin.Length > 0)
            {
                faults.Note(prefix + at, $"(the value of \"with\" {name}, at {origin})");
            }
            return value.EnumerateArray().Select(Copy).ToList();
        }

        private JsonNode? Text(string s, string at)
        {
            if (!s.Contains("{{"))
            {
                return JsonValue.Create(s);
            }
            Match whole = Placeholder().Match(s);
            if (whole.Success && whole.Index == 0 && whole.Length == s.Length)
            {
                string name = whole.Groups[1].Value;
                if (!Find(name, at, out JsonElement value, out string origin))
                {
                    return null;
                }
                if (origin.Length > 0)
                {
                    faults.Note(prefix + at, $"(the value of \"with\" {name}, at {origin})");
                }
                return Copy(value);
            }
            string filled = Placeholder().Replace(s, m =>
            {
                string name = m.Groups[1].Value;
                if (!Find(name, at, out JsonElement value, out _))
                {
                    return m.Value;
                }
                if (value.ValueKind is JsonValueKind.String)
                {
                    return value.GetString()!;
                }
                if (value.ValueKind is JsonValueKind.Number)
                {
                    return value.GetRawText();
                }
                if (!_wrongKind.Add(name))
                {
                    return m.Value;
                }
                faults.Add(prefix + at, $"{{{{{name}}}}} stands inside a text, so its value must be a string or a number, found {SceneFaults.Kind(value)}");
                return m.Value;
            });
            return JsonValue.Create(filled);
        }

        private bool Find(string name, string at, out JsonElement value, out string origin)
        {
            Used.Add(name);
            if (values.TryGetValue(name, out var found))
            {
                (value, origin) = found;
                return true;
            }
            if (!Missing.Any(m => m.Name == name))
            {
                Missing.Add((name, prefix + at));
            }
            value = default;
            origin = "";
            return false;
        }
    }
}
