using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace WhatFate.Platform;

/// <summary>
/// The component types that scene data may name, by their class name, and the other types its
/// fields may hold (plain records such as a dialogue line, and lists). The program lists its
/// types one by one, so a trimmed or ahead-of-time compiled build keeps exactly those and their
/// fields; tests may instead gather every component of an assembly.
///
/// Two classes with the same name are not a silent replacement: the name becomes ambiguous,
/// and a scene that uses it gets a fault naming both.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>What scene data reaches on a bound type: its fields, properties and operations, and its maker.</summary>
    public const DynamicallyAccessedMemberTypes Bound = DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private readonly Dictionary<string, ComponentType> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _conflicts = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, RecordType> _records = new();
    private readonly Dictionary<Type, ListType> _lists = new();

    // Set by the reflection constructor only: records and lists of any type, made on first use.
    private readonly Func<Type, RecordType?>? _anyRecord;
    private readonly Func<Type, ListType?>? _anyList;

    /// <summary>A registry of the engine's own components, to which the program adds its own.</summary>
    public ComponentRegistry()
    {
        AddList<SceneObject>();
        AddList<RectTransform>();
        AddList<string>();
        AddList<bool>();
        AddList<int>();
        AddList<float>();
        AddList<double>();
        AddList<Vector2>();
        AddList<Vector3>();
        AddList<Color>();
        AddList<Sprite>();
        AddList<AudioClip>();
        EngineComponents.AddTo(this);
    }

    /// <summary>
    /// The engine's components and every concrete component of the given assemblies, found by
    /// reflection: for tests and tools, which are never trimmed.
    /// </summary>
    [RequiresUnreferencedCode("Finds component types by reflection; a trimmed program lists its types with Add.")]
    [RequiresDynamicCode("Makes list types at run time; a compiled program lists its types with Add.")]
    public ComponentRegistry(params Assembly[] assemblies)
        : this()
    {
        foreach (Assembly assembly in assemblies.Distinct().Where(a => a != typeof(Component).Assembly))
        {
            foreach (Type type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    AddFound(type);
                }
            }
        }
        _anyRecord = t => t.IsClass && !t.IsAbstract
            && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? new RecordType(t, () => Activator.CreateInstance(t, nonPublic: true)!)
                : null;
        _anyList = t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
            ? new ListType(t.GetGenericArguments()[0], () => (IList)Activator.CreateInstance(t)!,
                t.GetGenericArguments()[0].IsValueType ? Activator.CreateInstance(t.GetGenericArguments()[0]) : null)
            : null;
    }

    /// <summary>Every component name, in order; an ambiguous name is left out.</summary>
    public IEnumerable<string> Names => _components.Keys.Order(StringComparer.Ordinal);

    /// <summary>Every registered component type, by name.</summary>
    public IEnumerable<ComponentType> Components => _components.Values.OrderBy(c => c.Name, StringComparer.Ordinal);

    /// <summary>Names that two or more classes give, with those classes.</summary>
    public IReadOnlyDictionary<string, List<Type>> Conflicts => _conflicts;

    /// <summary>Every registered record type (objects written inline in scene data).</summary>
    public IEnumerable<RecordType> Records => _records.Values.OrderBy(r => r.Type.Name, StringComparer.Ordinal);

    /// <summary>The component type of that name; null when none is registered or the name is ambiguous.</summary>
    public ComponentType? Find(string name) => _components.GetValueOrDefault(name);

    /// <summary>The classes an ambiguous name stands for, else null.</summary>
    public IReadOnlyList<Type>? Ambiguous(string name) => _conflicts.GetValueOrDefault(name);

    /// <summary>Lets scene data name <typeparamref name="T"/>, and fill fields of it and of lists of it.</summary>
    public ComponentRegistry Add<[DynamicallyAccessedMembers(Bound)] T>() where T : Component, new()
    {
        AddComponent(new ComponentType(typeof(T), static () => new T()));
        AddList<T>();
        return this;
    }

    /// <summary>Lets scene data write <typeparamref name="T"/> as an object of fields, alone or in a list.</summary>
    public ComponentRegistry AddRecord<[DynamicallyAccessedMembers(Bound)] T>() where T : class, new()
    {
        _records[typeof(T)] = new RecordType(typeof(T), static () => new T());
        AddList<T>();
        return this;
    }

    /// <summary>Lets scene data fill a <c>List&lt;T&gt;</c> field with an array.</summary>
    public ComponentRegistry AddList<T>()
    {
        _lists[typeof(List<T>)] = new ListType(typeof(T), static () => new List<T>(), default(T));
        return this;
    }

    /// <summary>Whether scene data can give a value of this type at all (a plain value, a reference, a list, a record).</summary>
    public bool CanFill(Type type) => ValueConverters.CanConvert(type, this);

    /// <summary>The members of a component or record that scene data may set, with their types.</summary>
    public static IEnumerable<(string Name, Type Type)> Members([DynamicallyAccessedMembers(Bound)] Type type) =>
        ValueConverters.Members(type);

    /// <summary>The operations event lists may call on a component: public methods returning nothing, with at most one plain argument.</summary>
    public static IEnumerable<MethodInfo> Operations(ComponentType type) => EventBinder.Operations(type);

    internal RecordType? FindRecord(Type type) =>
        _records.GetValueOrDefault(type) ?? (_anyRecord?.Invoke(type) is { } found ? _records[type] = found : null);

    internal ListType? FindList(Type type) =>
        _lists.GetValueOrDefault(type) ?? (_anyList?.Invoke(type) is { } found ? _lists[type] = found : null);

    [RequiresUnreferencedCode("Makes the component by reflection.")]
    private void AddFound(Type type)
    {
        AddComponent(new ComponentType(type, () => (Component)Activator.CreateInstance(type)!));
    }

    private void AddComponent(ComponentType entry)
    {
        string name = entry.Name;
        if (_conflicts.TryGetValue(name, out List<Type>? clash))
        {
            if (!clash.Contains(entry.Type))
            {
                clash.Add(entry.Type);
            }
            return;
        }
        if (_components.TryGetValue(name, out ComponentType? known) && known.Type != entry.Type)
        {
            _components.Remove(name);
            _conflicts[name] = [known.Type, entry.Type];
            return;
        }
        _components[name] = entry;
    }
}

/// <summary>A component class scene data may name, and how to make one.</summary>
public sealed class ComponentType([DynamicallyAccessedMembers(ComponentRegistry.Bound)] Type type, Func<Component> create)
{
    [DynamicallyAccessedMembers(ComponentRegistry.Bound)]
    public Type Type { get; } = type;

    public string Name => Type.Name;

    public Component Create() => create();
}

/// <summary>A plain class written inline in scene data as an object of its fields.</summary>
public sealed class RecordType([DynamicallyAccessedMembers(ComponentRegistry.Bound)] Type type, Func<object> create)
{
    [DynamicallyAccessedMembers(ComponentRegistry.Bound)]
    public Type Type { get; } = type;

    public object Create() => create();
}

/// <summary>A list type scene data may fill from an array.</summary>
internal sealed class ListType(Type element, Func<IList> create, object? empty)
{
    public Type Element { get; } = element;

    /// <summary>The element type's default value, boxed (null for classes).</summary>
    public object? Empty { get; } = empty;

    public IList Create() => create();
}
