/*
 * Builds the object tree of a scene from parsed JSON and collects faults instead of stopping at
 * the first. Build checks the top-level keys, then BuildObject goes down the tree, attaching each
 * object to its parent before filling in its rectangle, components and children. Work that needs
 * the finished tree, such as object references and event calls, waits in a deferred list that runs
 * after the last object is built. Effects on the engine's live count and on language following
 * come last, and only when there are no faults. An instance carries the state of a single build:
 * faults, queues, texts and object count.
 */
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
/// may also be named with its first letter in lower case).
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
    /// <summary>
    /// Shared with the value converters, which queue work here during the build. Build runs it with
    /// foreach, so a queued action must not add another: changing the list would make the loop
    /// throw.
    /// </summary>
    private readonly List<Action> _deferred = new();
    private readonly ValueConverters _values;
    private readonly List<KeyedText> _texts = new();
    /// <summary>
    /// Registrations for language changes, held back until the scene is known to have no faults, so
    /// that a refused scene leaves none behind.
    /// </summary>
    private readonly List<Action> _follow = new();
    private Scene _scene = null!;
    /// <summary>
    /// The object whose component is being filled in. BuildComponent sets it before binding
    /// members, and BindKeyedText takes it as the owner of the text.
    /// </summary>
    private SceneObject? _object;

    public SceneBuilder(Engine engine, ParsedScene parsed)
    {
        _engine = engine;
        _parsed = parsed;
        _faults = new SceneFaults(parsed.DisplayPath);
        // Resolve and BindKeyedText are handed over as callbacks: the converters decide when a
        // value is a reference or a keyed text, and the builder supplies the scene and the current
        // object.
        _values = new ValueConverters(_faults, engine.Content, _deferred, Resolve) { KeyedText = BindKeyedText };
    }

    /// <summary>
    /// Counts objects with faults in them too, but not entries that were not JSON objects at all.
    /// </summary>
    public int ObjectCount { get; private set; }

    /// <summary>Every keyed text of the scene, in file order, as the check reads them.</summary>
    public IReadOnlyList<KeyedText> Texts => _texts;

    /// <summary>
    /// Returns the faults, where an empty list means the scene is complete. The parsed scene must
    /// have a document, so callers rule out a failed parse first. The scene is filled even when
    /// faults are found, so discarding it is up to the caller.
    /// </summary>
    public List<SceneFault> Build(Scene scene)
    {
        _scene = scene;
        // Has to precede the deferred loop below, where the event calls look up their objects in
        // this scene.
        _values.Events.Begin(scene);
        JsonElement root = _parsed.Document!.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault("$", $"expected an object with \"objects\", found {Kind(root)}");
            return _faults.List;
        }
        // Covers the whole document in one pass, so the build methods can use TryGetProperty
        // without looking for repeated keys themselves.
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
        // A missing key and a value of the wrong kind give the same fault. Nothing has been queued
        // yet, so returning here skips no work.
        if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Fault("$.objects", "expected an array of objects");
            return _faults.List;
        }
        // Names need to be unique only among siblings, so the roots share this set and each
        // children array gets its own: "A/Icon" and "B/Icon" can both exist.
        var names = new HashSet<string>();
        int i = 0;
        foreach (JsonElement e in objects.EnumerateArray())
        {
            BuildObject(e, null, $"$.objects[{i++}]", names);
        }
        // Runs even when the tree already has faults, so broken references are reported in the
        // same go.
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

    /// <summary>
    /// The parent is null for a root object. siblingNames belongs to the array being read and grows
    /// as its entries are built.
    /// </summary>
    private void BuildObject(JsonElement e, SceneObject? parent, string jp, HashSet<string> siblingNames)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(jp, $"expected an object, found {Kind(e)}");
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
            // The object is still built under this name so that its contents are checked too. It
            // is not added to the sibling names, so two nameless objects do not also count as
            // duplicates.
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
        // The object joins the tree before its contents are read. Rectangle, components and
        // children then follow in this fixed order, whatever order the file gives them in.
        var obj = new SceneObject(_engine, name, active);
        ObjectCount++;
        if (parent is null)
        {
            _scene.AddRoot(obj);
        }
        else
        {
            parent.AddChild(obj);
        }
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
                BuildObject(c, obj, $"{jp}.children[{i++}]", names);
            }
        }
    }

    private void BuildComponent(SceneObject obj, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(jp, $"expected a component object, found {Kind(e)}");
            return;
        }
        // A missing or non-string type leads to the first message below; a name the registry
        // cannot settle leads to one that tells ambiguous from unknown.
        string? typeName = e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        ComponentType? type = typeName is null ? null : _engine.Content.Registry.Find(typeName);
        if (type is null)
        {
            Fault($"{jp}.type", typeName is null ? "expected the component's type name"
                : _engine.Content.Registry.Ambiguous(typeName) is { } both
                    ? $"component type '{typeName}' is ambiguous: it names {string.Join(" and ", both.Select(b => b.FullName))}"
                    : $"unknown component type '{typeName}'");
            return;
        }
        Component component;
        try
        {
            // Constructors run here even if faults were already found, so a component's
            // constructor should not count on the scene being kept.
            component = type.Create();
        }
        catch (Exception made)
        {
            // Reflection wraps an exception thrown by a constructor in TargetInvocationException,
            // whose own message says nothing useful; the inner one gives the real cause.
            Exception cause = made is TargetInvocationException { InnerException: { } inner } ? inner : made;
            Fault($"{jp}.type", $"{type.Name} could not be made: {cause.Message}");
            return;
        }
        // The component is attached before its members are set, so property setters run on a
        // component that already belongs to its object.
        _engine.AddComponent(obj, component);
        _object = obj;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // "type" is taken by the format, so a member of exactly that name cannot be set from a
            // scene file.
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
        // An unknown key is reported, yet the text is still bound if "key" and "en" are good.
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
        // One of field and prop is set, and prop is used only when field is null. A null text
        // reads as "", so the getter never returns null.
        Func<string> get = field is not null ? () => (string?)field.GetValue(target) ?? "" : () => (string?)prop!.GetValue(target) ?? "";
        Action<string> set = field is not null ? v => field.SetValue(target, v) : v => prop!.SetValue(target, v);
        SceneObject owner = _object!;
        // Recorded before any language lookup, with the English text from the file, so the check
        // sees what the scene says and not a translation.
        _texts.Add(new KeyedText(jp, key, english, owner, target, field?.Name ?? prop!.Name));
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

    /// <summary>
    /// Finds what a reference path stands for, as the type the member wants: the object, its
    /// rectangle or one of its components. It needs the finished tree, since a path may name an
    /// object further down the file. On failure it records a fault and returns null.
    /// </summary>
    private object? Resolve(string path, Type t, string jp)
    {
        SceneObject? obj = _scene.Find(path);
        if (obj is null)
        {
            Fault(jp, $"no object at path '{path}' in this scene");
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
            // A base class or interface matches too, unlike the exact class name that event calls
            // need. The first match in component order wins.
            if (t.IsInstanceOfType(c))
            {
                return c;
            }
        }
        Fault(jp, $"the object '{path}' has no {t.Name}");
        return null;
    }

    private void Fault(string jp, string message) => _faults.Add(jp, message);

    private static string Kind(JsonElement e) => SceneFaults.Kind(e);
}
