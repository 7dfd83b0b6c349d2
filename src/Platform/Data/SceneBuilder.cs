using System.Numerics;
using System.Reflection;
using System.Text.Json;
using WhatFate.Platform.Text;

namespace WhatFate.Platform;

/// <summary>
/// Builds a scene's objects from its parsed file. Every fault is collected, each with the file,
/// the JSON path and what was expected; references between objects are bound once the whole
/// tree exists. A scene with faults is thrown away before any component is created. Field
/// values are converted by <see cref="ValueConverters"/>, event lists bound by <see cref="EventBinder"/>.
///
/// The format: <c>{ "objects": [ OBJECT, ... ] }</c> where an OBJECT is
/// <c>{ "name", "active"?, "rect"?, "components"?: [ { "type": "Name", field: value, ... } ], "children"?: [ OBJECT ] }</c>.
/// Component fields are public fields or settable properties, by their own name (a property
/// may also be named with its first letter in lower case). An OBJECT may instead be a use of a
/// template, expanded first (see <see cref="SceneTemplates"/>). A reference's path starts at the
/// scene's roots ("Canvas/Panel"), or at the object holding it when it begins with "./" or "../"
/// ("." is that object itself). One missing object is one fault, however many references pass
/// through it.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Serves both as the set of accepted keys and as the wording of the fault, so a key added here
    /// must also be read in BuildObject.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "rect", "components", "children"];
    /// <summary>
    /// Only words the fault message; the switch in ApplyRect decides what is accepted. A new key
    /// has to go into both.
    /// </summary>
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "anchor", "pivot", "size", "pos", "scale", "rotation", "fill"];

    private readonly Engine _engine;
    private readonly ParsedScene _parsed;
    private readonly SceneFaults _faults;
    private readonly List<Action> _deferred = new();
    private readonly ValueConverters _values;
    private readonly List<KeyedText> _texts = new();
    private readonly List<Action> _follow = new();
    private readonly SceneTemplates _templates;
    private readonly HashSet<SceneObject> _broken = new();
    private readonly HashSet<SceneObject> _incomplete = new();
    private readonly Dictionary<(SceneObject? At, string Missing), (int Index, int More, string Message)> _dangling = new();
    private Scene _scene = null!;
    private SceneObject? _object;

    public SceneBuilder(Engine engine, ParsedScene parsed)
    {
        _engine = engine;
        _parsed = parsed;
        _faults = new SceneFaults(parsed.DisplayPath);
        _templates = new SceneTemplates(engine.Content, _faults);
        _values = new ValueConverters(_faults, engine.Content, _deferred, Resolve, FindObject)
        {
            KeyedText = BindKeyedText,
            Incomplete = _incomplete.Contains,
        };
    }

    /// <summary>
    /// Counts objects with faults in them too, but not entries that were not JSON objects at all.
    /// </summary>
    public int ObjectCount { get; private set; }

    /// <summary>Every keyed text of the scene, in file order, as the check reads them.</summary>
    public IReadOnlyList<KeyedText> Texts => _texts;

    public List<SceneFault> Build(Scene scene)
    {
        try
        {
            return BuildScene(scene);
        }
        finally
        {
            _templates.Release();
        }
    }

    private List<SceneFault> BuildScene(Scene scene)
    {
        _scene = scene;
        JsonElement root = _parsed.Document!.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault("$", $"expected an object with \"objects\", found {Kind(root)}");
            return _faults.List;
        }
        FindDuplicateKeys(root, "$");
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name == "requires")
            {
                CheckRequires(p.Value);
            }
            else if (p.Name != "objects")
            {
                Fault("$." + p.Name, "unknown key; a scene file holds \"objects\" and \"requires\"");
            }
        }
        if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Fault("$.objects", "expected an array of objects");
            return _faults.List;
        }
        var names = new HashSet<string>();
        int i = 0;
        foreach (JsonElement e in objects.EnumerateArray())
        {
            BuildObject(e, null, $"$.objects[{i++}]", names, []);
        }
        foreach (Action bind in _deferred)
        {
            bind();
        }
        if (_faults.Count == 0)
        {
            _engine.LiveObjectCount += ObjectCount;
            foreach (Action follow in _follow)
            {
                follow();
            }
        }
        return _faults.List;
    }

    /// <summary>A key given twice in one object: the parser keeps both and the later would win unseen.</summary>
    private void FindDuplicateKeys(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Created at the first key, so an empty object costs no set.
            HashSet<string>? seen = null;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                if (!seen.Add(p.Name))
                {
                    Fault($"{jp}.{p.Name}", $"the key \"{p.Name}\" is given twice in this object");
                }
                // Goes into the value of a repeated key as well, so faults inside both copies are
                // found.
                FindDuplicateKeys(p.Value, $"{jp}.{p.Name}");
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                FindDuplicateKeys(item, $"{jp}[{i++}]");
            }
        }
    }

    /// <summary>"requires": scenes a run started at this scene opens first (see SceneManager.StartAt).</summary>
    private void CheckRequires(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
        {
            Fault("$.requires", $"expected an array of scene names, found {Kind(v)}");
            return;
        }
        int i = 0;
        foreach (JsonElement x in v.EnumerateArray())
        {
            // The name is only checked here, not opened. A refusal text from the lookup, if there
            // is one, explains more than the general message.
            if (_engine.Content.ResolveScene(x.GetString()!, out string? refusal) is null)
            {
                Fault($"$.requires[{i}]", refusal ?? "no such scene");
            }
            i++;
        }
    }

    private void BuildObject(JsonElement e, SceneObject? parent, string jp, HashSet<string> siblingNames, IReadOnlyList<string> chain)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(jp, $"expected an object, found {Kind(e)}");
            return;
        }
        if (SceneTemplates.IsUse(e))
        {
            if (_templates.Expand(e, jp, chain) is { } made)
            {
                BuildObject(made.Object, parent, made.Path, siblingNames, [.. chain, e.GetProperty("use").GetString()!]);
            }
            else if (e.TryGetProperty("name", out JsonElement given) && given.ValueKind == JsonValueKind.String
                && given.GetString() is { Length: > 0 } stand && siblingNames.Add(stand))
            {
                // An object that stands for the failed use, so references into it say nothing more.
                var standIn = new SceneObject(_engine, stand, true);
                _broken.Add(standIn);
                Attach(standIn, parent);
            }
            return;
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(ObjectKeys, p.Name) < 0)
            {
                Fault($"{jp}.{p.Name}", "unknown key; expected one of " + string.Join(", ", ObjectKeys));
            }
        }
        string? name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (string.IsNullOrEmpty(name) || name.Contains('/'))
        {
            Fault($"{jp}.name", "expected a non-empty name without '/'");
            name = "?";
        }
        else if (!siblingNames.Add(name))
        {
            Fault($"{jp}.name", $"another object beside this one is named '{name}'; paths would be ambiguous");
        }
        bool active = true;
        if (e.TryGetProperty("active", out JsonElement a))
        {
            if (a.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                active = a.GetBoolean();
            }
            else
            {
                Fault($"{jp}.active", $"expected true or false, found {Kind(a)}");
            }
        }
        var obj = new SceneObject(_engine, name, active);
        ObjectCount++;
        Attach(obj, parent);
        if (e.TryGetProperty("rect", out JsonElement rect))
        {
            ApplyRect(obj.Rect, rect, $"{jp}.rect");
        }
        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                Fault($"{jp}.components", $"expected an array, found {Kind(comps)}");
            }
            else
            {
                int i = 0;
                foreach (JsonElement c in comps.EnumerateArray())
                {
                    BuildComponent(obj, c, $"{jp}.components[{i++}]");
                }
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Fault($"{jp}.children", $"expected an array, found {Kind(children)}");
                return;
            }
            var names = new HashSet<string>();
            int i = 0;
            foreach (JsonElement c in children.EnumerateArray())
            {
                BuildObject(c, obj, $"{jp}.children[{i++}]", names, chain);
            }
        }
    }

    private void Attach(SceneObject obj, SceneObject? parent)
    {
        if (parent is null)
        {
            _scene.AddRoot(obj);
        }
        else
        {
            parent.AddChild(obj);
        }
    }

    private void BuildComponent(SceneObject obj, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(jp, $"expected a component object, found {Kind(e)}");
            return;
        }
        string? typeName = e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        ComponentType? type = typeName is null ? null : _engine.Content.Registry.Find(typeName);
        if (type is null)
        {
            _incomplete.Add(obj);
            Fault($"{jp}.type", typeName is null ? "expected the component's type name"
                : _engine.Content.Registry.Ambiguous(typeName) is { } both
                    ? $"component type '{typeName}' is ambiguous: it names {string.Join(" and ", both.Select(b => b.FullName))}"
                    : $"unknown component type '{typeName}'");
            return;
        }
        Component component;
        try
        {
            component = type.Create();
        }
        catch (Exception made)
        {
            Exception cause = made is TargetInvocationException { InnerException: { } inner } ? inner : made;
            _incomplete.Add(obj);
            Fault($"{jp}.type", $"{type.Name} could not be made: {cause.Message}");
            return;
        }
        _engine.AddComponent(obj, component);
        _object = obj;
        _values.Owner = obj;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name != "type")
            {
                _values.BindMember(component, component.GetType(), p.Name, p.Value, $"{jp}.{p.Name}");
            }
        }
    }

    /// <summary>
    /// A text given as <c>{ "key": K, "en": ENGLISH }</c>: the field gets the text of K in the
    /// current language, and gets it again whenever the language changes.
    /// </summary>
    private void BindKeyedText(object target, FieldInfo? field, PropertyInfo? prop, JsonElement value, string jp)
    {
        foreach (JsonProperty p in value.EnumerateObject())
        {
            if (p.Name is not ("key" or "en"))
            {
                Fault($"{jp}.{p.Name}", "unknown key; a keyed text holds \"key\" and \"en\"");
            }
        }
        string? key = value.TryGetProperty("key", out JsonElement k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        string? english = value.TryGetProperty("en", out JsonElement en) && en.ValueKind == JsonValueKind.String ? en.GetString() : null;
        if (key is null || !KeyedText.IsKey(key))
        {
            Fault($"{jp}.key", "expected the text's key: letters, digits, '.', '_' and '-'");
            return;
        }
        if (english is null)
        {
            Fault($"{jp}.en", "expected the English text as a string");
            return;
        }
        Func<string> get = field is not null ? () => (string?)field.GetValue(target) ?? "" : () => (string?)prop!.GetValue(target) ?? "";
        Action<string> set = field is not null ? v => field.SetValue(target, v) : v => prop!.SetValue(target, v);
        SceneObject owner = _object!;
        _texts.Add(new KeyedText(jp, key, english, owner, target, field?.Name ?? prop!.Name));
        _engine.Strings.Remember(target, field?.Name ?? prop!.Name, key);
        // The field gets its text now; it follows the language once the scene is built without a fault.
        string text = _engine.Strings.Text(key, english);
        set(text);
        _follow.Add(() => _engine.Strings.Follow(owner, key, english, get, set, text));
    }

    /// <summary>
    /// Keys are applied in file order and a later one overwrites an earlier: "anchor": [0.5, 0.5]
    /// followed by "anchorMin": [0, 0] leaves the maximum at 0.5, while the reverse order sets both
    /// to 0.5. Likewise a "size" after "fill" replaces the zero size.
    /// </summary>
    private void ApplyRect(RectTransform rect, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(jp, $"expected an object, found {Kind(e)}");
            return;
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = $"{jp}.{p.Name}";
            switch (p.Name)
            {
                case "fill":
                    // true stretches the rectangle over its parent; false leaves it as the other keys say.
                    if (p.Value.ValueKind == JsonValueKind.True)
                    {
                        // Anchors at opposite corners with no extra size make the rectangle as
                        // large as its parent. The position is not reset, so a "pos" still shifts
                        // it.
                        rect.AnchorMin = Vector2.Zero;
                        rect.AnchorMax = Vector2.One;
                        rect.SizeDelta = Vector2.Zero;
                    }
                    else if (p.Value.ValueKind != JsonValueKind.False)
                    {
                        Fault(at, $"expected true or false, found {Kind(p.Value)}");
                    }
                    break;
                case "anchor":
                    // The last two arguments are the fewest and the most numbers accepted. A null
                    // result leaves the rectangle as it was.
                    if (_values.Numbers(p.Value, at, 2, 2) is { } anchor)
                    {
                        rect.AnchorMin = rect.AnchorMax = new Vector2(anchor[0], anchor[1]);
                    }
                    break;
                case "anchorMin":
                    if (_values.Numbers(p.Value, at, 2, 2) is { } min) { rect.AnchorMin = new Vector2(min[0], min[1]); }
                    break;
                case "anchorMax":
                    if (_values.Numbers(p.Value, at, 2, 2) is { } max) { rect.AnchorMax = new Vector2(max[0], max[1]); }
                    break;
                case "pivot":
                    if (_values.Numbers(p.Value, at, 2, 2) is { } pivot) { rect.Pivot = new Vector2(pivot[0], pivot[1]); }
                    break;
                case "size":
                    if (_values.Numbers(p.Value, at, 2, 2) is { } size) { rect.SizeDelta = new Vector2(size[0], size[1]); }
                    break;
                case "pos":
                    if (_values.Numbers(p.Value, at, 2, 2) is { } pos) { rect.AnchoredPosition = new Vector2(pos[0], pos[1]); }
                    break;
                case "scale":
                    // The third number is optional: [2, 3] becomes (2, 3, 1), and [2, 3, 4] is
                    // taken as it stands.
                    if (_values.Numbers(p.Value, at, 2, 3) is { } s) { rect.LocalScale = new Vector3(s[0], s[1], s.Length == 3 ? s[2] : 1f); }
                    break;
                case "rotation":
                    // A number beyond the range of a float, such as 1e40, reads as infinity, so
                    // the finite test turns it into a fault.
                    if (p.Value.ValueKind == JsonValueKind.Number && float.IsFinite(p.Value.GetSingle())) { rect.RotationDegrees = p.Value.GetSingle(); }
                    else { Fault(at, $"expected a number of degrees, found {Kind(p.Value)}"); }
                    break;
                default:
                    Fault(at, "unknown key; expected one of " + string.Join(", ", RectKeys));
                    break;
            }
        }
    }

    private object? Resolve(string path, SceneObject? owner, Type t, string jp)
    {
        SceneObject? obj = FindObject(path, owner, jp);
        if (obj is null)
        {
            return null;
        }
        if (t == typeof(SceneObject))
        {
            return obj;
        }
        if (t == typeof(RectTransform))
        {
            return obj.Rect;
        }
        foreach (Component c in obj.Components)
        {
            if (t.IsInstanceOfType(c))
            {
                return c;
            }
        }
        if (!_incomplete.Contains(obj))
        {
            Fault(jp, $"the object '{path}' has no {t.Name}");
        }
        return null;
    }

    /// <summary>The object a path names, from the scene's roots or (for "./", "../", ".") from <paramref name="owner"/>; null after its fault.</summary>
    private SceneObject? FindObject(string path, SceneObject? owner, string jp)
    {
        bool relative = owner is not null && (path is "." or ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal));
        string[] parts = path.Split('/');
        SceneObject? at = relative ? owner : null;
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (relative && part == ".")
            {
                continue;
            }
            if (relative && part == "..")
            {
                if (at!.Parent is null)
                {
                    Fault(jp, $"the path '{path}' goes above the top of the scene");
                    return null;
                }
                at = at.Parent;
                continue;
            }
            IReadOnlyList<SceneObject> choices = at?.Children ?? _scene.Roots;
            SceneObject? next = null;
            foreach (SceneObject c in choices)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                Dangling(path, relative, string.Join('/', parts[..i]), at, part, choices, jp);
                return null;
            }
            if (_broken.Contains(next))
            {
                // It stands for a use that failed: that fault says what to mend.
                return null;
            }
            at = next;
        }
        return at;
    }

    /// <summary>
    /// A path that reaches no object. Every reference that misses the same object is the same
    /// fault (a misspelt name in one place): it is said once, at the first, with how many more.
    /// </summary>
    private void Dangling(string path, bool relative, string reached, SceneObject? at, string missing, IReadOnlyList<SceneObject> choices, string jp)
    {
        if (_dangling.TryGetValue((at, missing), out var seen))
        {
            _dangling[(at, missing)] = (seen.Index, seen.More + 1, seen.Message);
            SceneFault first = _faults.List[seen.Index];
            _faults.List[seen.Index] = first with { Message = $"{seen.Message} ({seen.More + 1} more references go through it)" };
            return;
        }
        string where = reached.Length == 0 ? "the scene" : relative && reached.Trim('.', '/').Length == 0 && !reached.Contains("..") ? "its object" : $"'{reached}'";
        string holds = missing.Length == 0 ? "an empty name" : $"no object '{missing}'";
        string? near = Nearest(missing, choices);
        string message = (relative ? $"no object at path '{path}' from the object holding it: " : $"no object at path '{path}' in this scene: ")
            + $"{where} holds {holds}" + (near is null ? "" : $" (did you mean '{near}'?)");
        int index = _faults.Count;
        Fault(jp, message);
        if (_faults.Count > index)
        {
            _dangling[(at, missing)] = (index, 0, _faults.List[index].Message);
        }
    }

    /// <summary>A name among <paramref name="choices"/> one or two letters away from <paramref name="name"/>, if there is one.</summary>
    private static string? Nearest(string name, IReadOnlyList<SceneObject> choices)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (SceneObject c in choices)
        {
            int d = Distance(name, c.Name);
            if (d < bestDistance)
            {
                best = c.Name;
                bestDistance = d;
            }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase))
        {
            return 1;
        }
        if (Math.Abs(a.Length - b.Length) > 2)
        {
            return 3;
        }
        int[] row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    private void Fault(string jp, string message) => _faults.Add(jp, message);

    private static string Kind(JsonElement e) => SceneFaults.Kind(e);
}
