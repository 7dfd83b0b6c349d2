using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace WhatFate.Platform;

/// <summary>
/// Turns the JSON values of a scene file into field values. Plain types have one converter each
/// in a table keyed by type; beside them are the families: references to objects and components
/// (bound once the whole tree exists), event lists, lists, enums and records. A value of the
/// wrong kind is a fault with its JSON path, never a silent default.
/// </summary>
internal sealed class ValueConverters
{
    /// <summary>
    /// The instance comes in as an argument, which lets one static table of static lambdas serve
    /// every ValueConverters. A null result means no value, and the converter has already recorded
    /// why.
    /// </summary>
    private delegate object? Converter(ValueConverters self, JsonElement v, string jp);

    /// <summary>
    /// Lookup is by exact type, and CanConvert reads the same table, so an entry added here is
    /// accepted there too. The number entries check the range as well as the kind: 1.5 or
    /// 3000000000 fails TryGetInt32, and 1e39 reads as infinity for a float, so each becomes a
    /// fault.
    /// </summary>
    private static readonly Dictionary<Type, Converter> Plain = new()
    {
        [typeof(bool)] = static (self, v, jp) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : self._faults.Expected(jp, "true or false", v),
        [typeof(int)] = static (self, v, jp) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : self._faults.Expected(jp, "a whole number", v),
        [typeof(float)] = static (self, v, jp) =>
            v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : self._faults.Expected(jp, "a number", v),
        [typeof(double)] = static (self, v, jp) =>
            v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : self._faults.Expected(jp, "a number", v),
        [typeof(string)] = static (self, v, jp) =>
            v.ValueKind == JsonValueKind.String ? v.GetString() : self._faults.Expected(jp, "a string", v),
        [typeof(Vector2)] = static (self, v, jp) => self.Numbers(v, jp, 2, 2) is { } n ? new Vector2(n[0], n[1]) : null,
        [typeof(Vector3)] = static (self, v, jp) => self.Numbers(v, jp, 3, 3) is { } n ? new Vector3(n[0], n[1], n[2]) : null,
        [typeof(Color)] = static (self, v, jp) => self.ReadColor(v, jp),
        [typeof(Sprite)] = static (self, v, jp) => self.ReadSprite(v, jp),
        [typeof(AudioClip)] = static (self, v, jp) => self.ReadClip(v, jp),
    };

    private readonly SceneFaults _faults;
    private readonly ContentLibrary _content;
    private readonly List<Action> _deferred;
    private readonly Func<string, SceneObject?, Type, string, object?> _resolve;

    /// <param name="resolve">A reference's path, the object holding it, the type wanted and the JSON path: the object or component, or null after a fault.</param>
    /// <param name="find">A path, the object holding it and the JSON path: the object, or null after a fault.</param>
    public ValueConverters(SceneFaults faults, ContentLibrary content, List<Action> deferred,
        Func<string, SceneObject?, Type, string, object?> resolve, Func<string, SceneObject?, string, SceneObject?> find)
    {
        _faults = faults;
        _content = content;
        _deferred = deferred;
        _resolve = resolve;
        Events = new EventBinder(this, faults, deferred, find);
    }

    /// <summary>Whether a component of the object could not be made (so "has no such component" would only repeat that fault).</summary>
    public Func<SceneObject, bool> Incomplete { get; set; } = static _ => false;

    /// <summary>The object whose component is being read: relative paths ("./Text") start there.</summary>
    public SceneObject? Owner { get; set; }

    public EventBinder Events { get; }

    /// <summary>
    /// Takes a text field given as <c>{ "key": K, "en": ENGLISH }</c> (target, field or property,
    /// the value, its JSON path); without it such a value is a fault like any wrong value.
    /// </summary>
    public Action<object, FieldInfo?, PropertyInfo?, JsonElement, string>? KeyedText { get; set; }

    /// <summary>Types of event arguments scene data can give.</summary>
    public static bool IsArgumentType(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string) || t.IsEnum || t == typeof(SceneObject);

    /// <summary>Whether a field of type <paramref name="t"/> can be given in scene data at all.</summary>
    public static bool CanConvert(Type t, ComponentRegistry registry) =>
        IsReference(t) || t == typeof(EventList) || Plain.ContainsKey(t) || t.IsEnum
        || (registry.FindList(t) is { } list && CanConvert(list.Element, registry))
        || registry.FindRecord(t) is not null;

    /// <summary>Converts a JSON value to <paramref name="t"/> and hands it to assign, now or once references are bound.</summary>
    public void Convert(JsonElement v, Type t, string jp, Action<object?> assign)
    {
        // References, event lists and lists are handled before ConvertValue because they may
        // finish only when the deferred actions run, which a plain return value cannot express.
        if (IsReference(t))
        {
            ConvertReference(v, t, jp, assign);
            return;
        }
        if (t == typeof(EventList))
        {
            if (Events.Read(v, jp) is { } events)
            {
                assign(events);
            }
            return;
        }
        if (_content.Registry.FindList(t) is { } listType)
        {
            ConvertList(v, listType, jp, assign);
            return;
        }
        object? value = ConvertValue(v, t, jp);
        // ConvertValue gives null both for a JSON null and after a fault, so the JSON kind is
        // checked to tell them apart. For a string member, null is assigned but 5 is a fault and
        // leaves the old value; for an int member, null is itself a fault and nothing is assigned.
        if (value is not null || (!t.IsValueType && v.ValueKind == JsonValueKind.Null))
        {
            assign(value);
        }
    }

    /// <summary>A value that needs no other object: plain types, enums and records. Null after a fault.</summary>
    public object? ConvertValue(JsonElement v, Type t, string jp)
    {
        // Only reference types accept a JSON null; for a value type it goes on to the converters
        // below, which record it as a wrong kind.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return null;
        }
        if (Plain.TryGetValue(t, out Converter? convert))
        {
            return convert(this, v, jp);
        }
        if (t.IsEnum)
        {
            string[] names = Enum.GetNames(t);
            // The name must match exactly, case included. Checking the list first matters because
            // Enum.Parse alone would also take numbers such as "3" and comma-separated names.
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) >= 0)
            {
                return Enum.Parse(t, v.GetString()!);
            }
            return _faults.Expected(jp, $"one of {string.Join(", ", names)}", v);
        }
        if (_content.Registry.FindRecord(t) is { } record && v.ValueKind == JsonValueKind.Object)
        {
            return ConvertRecord(v, record, jp);
        }
        return _faults.Expected(jp, $"a value of type {t.Name}", v);
    }

    /// <summary>A name of a scene to open, given in scene data: a fault when no scene has it (empty names none).</summary>
    public void CheckSceneName(string name, string jp)
    {
        if (name.Length > 0 && _content.ResolveScene(name, out string? refusal) is null)
        {
            _faults.Add(jp, $"names a scene that cannot be opened: {refusal ?? $"no scene named '{name}'"}; the scenes are {string.Join(", ", _content.SceneNames().Order(StringComparer.Ordinal))}");
        }
    }

    /// <summary>Sets one field or settable property of <paramref name="target"/> from its JSON value.</summary>
    public void BindMember(object target, [DynamicallyAccessedMembers(ComponentRegistry.Bound)] Type type, string name, JsonElement value, string jp)
    {
        FieldInfo? field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        PropertyInfo? prop = field is null ? FindProperty(type, name) : null;
        if (field is null && prop is null)
        {
            _faults.Add(jp, $"unknown field '{name}' of {type.Name}");
            return;
        }
        Type memberType = field?.FieldType ?? prop!.PropertyType;
        if (memberType == typeof(string) && value.ValueKind == JsonValueKind.String
            && (field?.IsDefined(typeof(SceneNameAttribute)) ?? prop!.IsDefined(typeof(SceneNameAttribute))))
        {
            CheckSceneName(value.GetString()!, jp);
        }
        if (memberType == typeof(string) && value.ValueKind == JsonValueKind.Object && KeyedText is not null)
        {
            KeyedText(target, field, prop, value, jp);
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
                _faults.Add(jp, $"the value was refused: {e.InnerException.Message}");
            }
        });
    }

    /// <summary>The members scene data may set: public fields, and public properties with a public setter.</summary>
    public static IEnumerable<(string Name, Type Type)> Members([DynamicallyAccessedMembers(ComponentRegistry.Bound)] Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, f.FieldType))
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.SetMethod is { IsPublic: true }).Select(p => (p.Name, p.PropertyType)));

    /// <summary>
    /// Reads an array of min to max numbers as floats, or records a fault and gives null, so
    /// callers must not add another. The length is checked here, which is what lets them index the
    /// result directly.
    /// </summary>
    public float[]? Numbers(JsonElement v, string jp, int min, int max)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= min && v.GetArrayLength() <= max &&
            v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            float[] n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // A number too large for a float, such as 1e39, is read as infinity without an
            // exception, so it is caught here.
            if (n.All(float.IsFinite))
            {
                return n;
            }
            _faults.Add(jp, "expected numbers within the range of a float, found " + v.GetRawText());
            return null;
        }
        string count = min == max ? $"{min}" : $"{min} or {max}";
        _faults.Add(jp, $"expected an array of {count} numbers, found {SceneFaults.Kind(v)}");
        return null;
    }

    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(RectTransform) || typeof(Component).IsAssignableFrom(t);

    private void ConvertReference(JsonElement v, Type t, string jp, Action<object?> assign)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            assign(null);
            return;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            _faults.Add(jp, $"expected the path of an object (\"Canvas/Panel\"), found {SceneFaults.Kind(v)}");
            return;
        }
        string path = v.GetString()!;
        SceneObject? owner = Owner;
        _deferred.Add(() =>
        {
            if (_resolve(path, owner, t, jp) is { } resolved)
            {
                assign(resolved);
            }
        });
    }

    private void ConvertList(JsonElement v, ListType listType, string jp, Action<object?> assign)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            _faults.Add(jp, $"expected an array, found {SceneFaults.Kind(v)}");
            return;
        }
        var list = listType.Create();
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            // The slot is kept with the element type's empty value until its value is known.
            int index = i;
            // Reserving the slot keeps positions in step with the JSON array: a faulty item leaves
            // the empty value in its place and the later ones do not move up. The index is copied
            // per item because a reference is stored after the loop has ended; with two items, a
            // captured i would then be 2, past the end.
            list.Add(listType.Empty);
            Convert(item, listType.Element, $"{jp}[{i++}]", x => list[index] = x);
        }
        // The list is handed over before its references are filled in; the deferred actions write
        // into this same instance.
        assign(list);
    }

    /// <summary>
    /// Members missing from the JSON keep what Create gave them. Each property is bound on its own,
    /// so a fault in one does not stop the rest, and the record is returned even then.
    /// </summary>
    private object ConvertRecord(JsonElement v, RecordType record, string jp)
    {
        object made = record.Create();
        foreach (JsonProperty p in v.EnumerateObject())
        {
            BindMember(made, record.Type, p.Name, p.Value, $"{jp}.{p.Name}");
        }
        return made;
    }

    private static PropertyInfo? FindProperty([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type type, string name)
    {
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // Lets scene data write "text" for a property named Text. It is tried only when the exact
        // name finds nothing.
        if (p is null && name.Length > 0 && char.IsLower(name[0]))
        {
            p = type.GetProperty(char.ToUpperInvariant(name[0]) + name[1..], BindingFlags.Public | BindingFlags.Instance);
        }
        // CanWrite is also true for a private setter, hence the second check; this keeps the
        // lookup in line with what Members lists.
        return p is { CanWrite: true } && p.SetMethod!.IsPublic ? p : null;
    }

    private object? ReadColor(JsonElement v, string jp)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s[1..], NumberStyles.HexNumber, null, out uint hex))
            {
                // Six digits carry no alpha, so they are shifted up and given a full one:
                // "#FF8000" becomes FF8000FF, which reads as red 1, green 128/255, blue 0 and
                // alpha 1.
                if (s.Length == 7)
                {
                    hex = (hex << 8) | 0xFF;
                }
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            // Numbers has already recorded any fault, so null is passed on without a second one.
            // Three numbers give an opaque colour.
            float[]? n = Numbers(v, jp, 3, 4);
            return n is null ? null : new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        return _faults.Expected(jp, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1)", v);
    }

    private object? ReadSprite(JsonElement v, string jp)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            return _faults.Expected(jp, "a picture name", v);
        }
        string name = v.GetString()!;
        Sprite? sprite = _content.GetSprite(name);
        // An unknown name is recorded here and the null returned, so Convert leaves the member
        // unchanged.
        if (sprite is null)
        {
            _faults.Add(jp, $"no picture '{name}' in content/art (expected {name}.svg or {name}.png)");
        }
        return sprite;
    }

    private object? ReadClip(JsonElement v, string jp)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            return _faults.Expected(jp, "a sound name", v);
        }
        AudioClip? clip = _content.GetClip(v.GetString()!, out string? problem);
        if (clip is null)
        {
            // The library's own explanation is preferred; the general text stands in when it gives
            // none.
            _faults.Add(jp, problem ?? "no such sound");
        }
        return clip;
    }
}
