using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using WhatFate.Platform.Text;

namespace WhatFate.Platform;

/// <summary>
/// Builds a scene's objects from its parsed file. Every fault is collected, each with the file,
/// the JSON path and what was expected; references between objects are bound once the whole
/// tree exists. A scene with faults is thrown away before any component is created.
///
/// The format: <c>{ "objects": [ OBJECT, ... ] }</c> where an OBJECT is
/// <c>{ "name", "active"?, "rect"?, "components"?: [ { "type": "Name", field: value, ... } ], "children"?: [ OBJECT ] }</c>.
/// Component fields are public fields or settable properties, by their own name (a property
/// may also be named with its first letter in lower case).
/// </summary>
internal sealed class SceneBuilder
{
    private static readonly string[] ObjectKeys = ["name", "active", "rect", "components", "children"];
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "anchor", "pivot", "size", "pos", "scale", "rotation", "fill"];

    private readonly Engine _engine;
    private readonly ParsedScene _parsed;
    private readonly List<SceneFault> _faults = new();
    private readonly List<Action> _deferred = new();
    private readonly List<KeyedText> _texts = new();
    private Scene _scene = null!;
    private SceneObject? _object;

    public SceneBuilder(Engine engine, ParsedScene parsed)
    {
        _engine = engine;
        _parsed = parsed;
    }

    public int ObjectCount { get; private set; }

    /// <summary>Every keyed text of the scene, in file order, as the check reads them.</summary>
    public IReadOnlyList<KeyedText> Texts => _texts;

    public List<SceneFault> Build(Scene scene)
    {
        _scene = scene;
        JsonElement root = _parsed.Document!.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault("$", $"expected an object with \"objects\", found {Kind(root)}");
            return _faults;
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
            return _faults;
        }
        var names = new HashSet<string>();
        int i = 0;
        foreach (JsonElement e in objects.EnumerateArray())
        {
            BuildObject(e, null, $"$.objects[{i++}]", names);
        }
        foreach (Action bind in _deferred)
        {
            bind();
        }
        if (_faults.Count == 0)
        {
            _engine.LiveObjectCount += ObjectCount;
        }
        return _faults;
    }

    /// <summary>A key given twice in one object: the parser keeps both and the later would win unseen.</summary>
    private void FindDuplicateKeys(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            HashSet<string>? seen = null;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                if (!seen.Add(p.Name))
                {
                    Fault($"{jp}.{p.Name}", $"the key \"{p.Name}\" is given twice in this object");
                }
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
            if (_engine.Content.ResolveScene(x.GetString()!, out string? refusal) is null)
            {
                Fault($"$.requires[{i}]", refusal ?? "no such scene");
            }
            i++;
        }
    }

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
        string? typeName = e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        Type? type = typeName is null ? null : _engine.Content.Registry.Find(typeName);
        if (type is null)
        {
            Fault($"{jp}.type", typeName is null ? "expected the component's type name" : $"unknown component type '{typeName}'");
            return;
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException made) when (made.InnerException is not null)
        {
            Fault($"{jp}.type", $"{type.Name} could not be made: {made.InnerException.Message}");
            return;
        }
        _engine.AddComponent(obj, component);
        _object = obj;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name != "type")
            {
                BindMember(component, p.Name, p.Value, $"{jp}.{p.Name}");
            }
        }
    }

    private void BindMember(object target, string name, JsonElement value, string jp)
    {
        Type type = target.GetType();
        FieldInfo? field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        PropertyInfo? prop = field is null ? FindProperty(type, name) : null;
        if (field is null && prop is null)
        {
            Fault(jp, $"unknown field '{name}' of {type.Name}");
            return;
        }
        Type memberType = field?.FieldType ?? prop!.PropertyType;
        if (memberType == typeof(string) && value.ValueKind == JsonValueKind.Object)
        {
            BindKeyedText(target, field, prop, value, jp);
            return;
        }
        Convert(value, memberType, jp, v =>
        {
            try
            {
                if (field is not null)
                {
                    field.SetValue(target, v);
                }
                else
                {
                    prop!.SetValue(target, v);
                }
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // A setter that checks its value.
                Fault(jp, $"the value was refused: {e.InnerException.Message}");
            }
        });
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
        _engine.Strings.Bind(owner, key, english, get, set);
    }

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p is null && name.Length > 0 && char.IsLower(name[0]))
        {
            p = type.GetProperty(char.ToUpperInvariant(name[0]) + name[1..], BindingFlags.Public | BindingFlags.Instance);
        }
        return p is { CanWrite: true } && p.SetMethod!.IsPublic ? p : null;
    }

    /// <summary>Converts a JSON value to <paramref name="t"/> and hands it to assign, now or once references are bound.</summary>
    private void Convert(JsonElement v, Type t, string jp, Action<object?> assign)
    {
        if (t == typeof(SceneObject) || t == typeof(RectTransform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                assign(null);
                return;
            }
            if (v.ValueKind != JsonValueKind.String)
            {
                Fault(jp, $"expected the path of an object (\"Canvas/Panel\"), found {Kind(v)}");
                return;
            }
            string path = v.GetString()!;
            _deferred.Add(() =>
            {
                object? resolved = Resolve(path, t, jp);
                if (resolved is not null)
                {
                    assign(resolved);
                }
            });
            return;
        }
        if (t == typeof(EventList))
        {
            EventList? list = ReadEvents(v, jp);
            if (list is not null)
            {
                assign(list);
            }
            return;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                Fault(jp, $"expected an array, found {Kind(v)}");
                return;
            }
            Type elementType = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                int index = i;
                list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
                Convert(item, elementType, $"{jp}[{i++}]", x => list[index] = x);
            }
            assign(list);
            return;
        }
        object? plain = ConvertValue(v, t, jp);
        if (plain is not null || (!t.IsValueType && v.ValueKind == JsonValueKind.Null))
        {
            assign(plain);
        }
    }

    private object? ConvertValue(JsonElement v, Type t, string jp)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null when !t.IsValueType:
                return null;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return v.GetBoolean();
            }
            return Expected(jp, "true or false", v);
        }
        if (t == typeof(int))
        {
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : Expected(jp, "a whole number", v);
        }
        if (t == typeof(float))
        {
            return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : Expected(jp, "a number", v);
        }
        if (t == typeof(double))
        {
            return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : Expected(jp, "a number", v);
        }
        if (t == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : Expected(jp, "a string", v);
        }
        if (t.IsEnum)
        {
            string[] names = Enum.GetNames(t);
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) >= 0)
            {
                return Enum.Parse(t, v.GetString()!);
            }
            return Expected(jp, $"one of {string.Join(", ", names)}", v);
        }
        if (t == typeof(Vector2))
        {
            float[]? n = Numbers(v, jp, 2, 2);
            return n is null ? null : new Vector2(n[0], n[1]);
        }
        if (t == typeof(Vector3))
        {
            float[]? n = Numbers(v, jp, 3, 3);
            return n is null ? null : new Vector3(n[0], n[1], n[2]);
        }
        if (t == typeof(Color))
        {
            return ReadColor(v, jp);
        }
        if (t == typeof(Sprite))
        {
            if (v.ValueKind != JsonValueKind.String)
            {
                return Expected(jp, "a picture name", v);
            }
            string name = v.GetString()!;
            Sprite? sprite = _engine.Content.GetSprite(name);
            if (sprite is null)
            {
                Fault(jp, $"no picture '{name}' in content/art (expected {name}.svg or {name}.png)");
            }
            return sprite;
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind != JsonValueKind.String)
            {
                return Expected(jp, "a sound name", v);
            }
            AudioClip? clip = _engine.Content.GetClip(v.GetString()!, out string? problem);
            if (clip is null)
            {
                Fault(jp, problem ?? "no such sound");
            }
            return clip;
        }
        if (t.IsClass && !t.IsAbstract && v.ValueKind == JsonValueKind.Object
            && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            object record;
            try
            {
                record = Activator.CreateInstance(t, nonPublic: true)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Fault(jp, $"a {t.Name} could not be made: {e.InnerException.Message}");
                return null;
            }
            foreach (JsonProperty p in v.EnumerateObject())
            {
                BindMember(record, p.Name, p.Value, $"{jp}.{p.Name}");
            }
            return record;
        }
        return Expected(jp, $"a value of type {t.Name}", v);
    }

    private object? Expected(string jp, string what, JsonElement found)
    {
        Fault(jp, $"expected {what}, found {Kind(found)}");
        return null;
    }

    private float[]? Numbers(JsonElement v, string jp, int min, int max)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= min && v.GetArrayLength() <= max &&
            v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        }
        string count = min == max ? $"{min}" : $"{min} or {max}";
        Fault(jp, $"expected an array of {count} numbers, found {Kind(v)}");
        return null;
    }

    private object? ReadColor(JsonElement v, string jp)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s[1..], System.Globalization.NumberStyles.HexNumber, null, out uint hex))
            {
                if (s.Length == 7)
                {
                    hex = (hex << 8) | 0xFF;
                }
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            float[]? n = Numbers(v, jp, 3, 4);
            return n is null ? null : new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        return Expected(jp, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1)", v);
    }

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
                    if (p.Value.ValueKind == JsonValueKind.True)
                    {
                        rect.AnchorMin = Vector2.Zero;
                        rect.AnchorMax = Vector2.One;
                        rect.SizeDelta = Vector2.Zero;
                    }
                    break;
                case "anchor":
                    if (Numbers(p.Value, at, 2, 2) is { } anchor)
                    {
                        rect.AnchorMin = rect.AnchorMax = new Vector2(anchor[0], anchor[1]);
                    }
                    break;
                case "anchorMin":
                    if (Numbers(p.Value, at, 2, 2) is { } min) { rect.AnchorMin = new Vector2(min[0], min[1]); }
                    break;
                case "anchorMax":
                    if (Numbers(p.Value, at, 2, 2) is { } max) { rect.AnchorMax = new Vector2(max[0], max[1]); }
                    break;
                case "pivot":
                    if (Numbers(p.Value, at, 2, 2) is { } pivot) { rect.Pivot = new Vector2(pivot[0], pivot[1]); }
                    break;
                case "size":
                    if (Numbers(p.Value, at, 2, 2) is { } size) { rect.SizeDelta = new Vector2(size[0], size[1]); }
                    break;
                case "pos":
                    if (Numbers(p.Value, at, 2, 2) is { } pos) { rect.AnchoredPosition = new Vector2(pos[0], pos[1]); }
                    break;
                case "scale":
                    if (Numbers(p.Value, at, 2, 3) is { } s) { rect.LocalScale = new Vector3(s[0], s[1], s.Length == 3 ? s[2] : 1f); }
                    break;
                case "rotation":
                    if (p.Value.ValueKind == JsonValueKind.Number) { rect.RotationDegrees = p.Value.GetSingle(); }
                    else { Fault(at, $"expected a number of degrees, found {Kind(p.Value)}"); }
                    break;
                default:
                    Fault(at, "unknown key; expected one of " + string.Join(", ", RectKeys));
                    break;
            }
        }
    }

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
            if (t.IsInstanceOfType(c))
            {
                return c;
            }
        }
        Fault(jp, $"the object '{path}' has no {t.Name}");
        return null;
    }

    private EventList? ReadEvents(JsonElement v, string jp)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fault(jp, $"expected an array of calls ({{\"target\": PATH, \"call\": \"Type.Operation\", \"arg\": VALUE}}), found {Kind(v)}");
            return null;
        }
        var list = new EventList();
        int i = 0;
        foreach (JsonElement entry in v.EnumerateArray())
        {
            string at = $"{jp}[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Fault(at, $"expected a call object, found {Kind(entry)}");
                continue;
            }
            foreach (JsonProperty p in entry.EnumerateObject())
            {
                if (p.Name is not ("target" or "call" or "arg"))
                {
                    Fault($"{at}.{p.Name}", "unknown key; expected target, call and arg");
                }
            }
            string? target = entry.TryGetProperty("target", out JsonElement te) && te.ValueKind == JsonValueKind.String ? te.GetString() : null;
            string? call = entry.TryGetProperty("call", out JsonElement ce) && ce.ValueKind == JsonValueKind.String ? ce.GetString() : null;
            int dot = call?.LastIndexOf('.') ?? -1;
            if (target is null)
            {
                Fault($"{at}.target", "expected the path of the target object");
                continue;
            }
            if (call is null || dot <= 0 || dot == call.Length - 1)
            {
                Fault($"{at}.call", "expected \"Type.Operation\"");
                continue;
            }
            bool hasArg = entry.TryGetProperty("arg", out JsonElement arg);
            JsonElement argValue = hasArg ? arg.Clone() : default;
            string typeName = call[..dot], op = call[(dot + 1)..];
            // The entry is added now and bound after the tree exists, so the list keeps its order.
            int slot = list.Count;
            list.Add(call, static () => { });
            _deferred.Add(() => BindEvent(list, slot, target, typeName, op, hasArg, argValue, at));
        }
        return list;
    }

    private void BindEvent(EventList list, int slot, string path, string typeName, string op, bool hasArg, JsonElement arg, string jp)
    {
        SceneObject? obj = _scene.Find(path);
        if (obj is null)
        {
            Fault($"{jp}.target", $"no object at path '{path}' in this scene");
            return;
        }
        object? target = typeName == nameof(SceneObject) ? obj : obj.Components.FirstOrDefault(c => c.GetType().Name == typeName);
        if (target is null)
        {
            Fault($"{jp}.call", $"the object '{path}' has no component {typeName}");
            return;
        }
        int arity = hasArg ? 1 : 0;
        MethodInfo? method = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == op && m.GetParameters().Length == arity && m.ReturnType == typeof(void));
        if (method is null)
        {
            bool exists = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == op);
            Fault($"{jp}.call", exists
                ? $"{typeName}.{op} takes {(hasArg ? "no argument" : "one argument")} (or returns a value)"
                : $"{typeName} has no operation '{op}'");
            return;
        }
        string description = $"{path}:{typeName}.{op}";
        if (!hasArg)
        {
            var action = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
            SetEntry(list, slot, description, action);
            return;
        }
        Type pt = method.GetParameters()[0].ParameterType;
        object? value;
        if (pt == typeof(SceneObject))
        {
            value = arg.ValueKind == JsonValueKind.String ? Resolve(arg.GetString()!, pt, $"{jp}.arg") : Expected($"{jp}.arg", "the path of an object", arg);
        }
        else if (pt == typeof(bool) || pt == typeof(int) || pt == typeof(float) || pt == typeof(string) || pt.IsEnum)
        {
            value = ConvertValue(arg, pt, $"{jp}.arg");
        }
        else
        {
            Fault($"{jp}.call", $"{typeName}.{op} takes a {pt.Name}, which scene data cannot give");
            return;
        }
        if (value is null)
        {
            return;
        }
        MethodInfo bind = typeof(SceneBuilder).GetMethod(nameof(BindArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pt);
        var bound = (Action)bind.Invoke(null, [Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(pt), target, method), value])!;
        SetEntry(list, slot, $"{description}({value})", bound);
    }

    private static Action BindArgument<T>(Action<T> action, T value) => () => action(value);

    private static void SetEntry(EventList list, int slot, string description, Action action) =>
        list.Replace(slot, description, action);

    private void Fault(string jp, string message) => _faults.Add(new SceneFault(_parsed.DisplayPath, jp, message));

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
