using System.Reflection;

namespace WhatFate.Platform;

/// <summary>
/// The component types that scene data may name, by their class name, gathered from the
/// engine's own assembly and the assemblies given.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentRegistry(params Assembly[] assemblies)
    {
        foreach (Assembly assembly in assemblies.Prepend(typeof(Component).Assembly).Distinct())
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    _types[type.Name] = type;
                }
            }
        }
    }

    public IEnumerable<string> Names => _types.Keys.Order(StringComparer.Ordinal);

    public Type? Find(string name) => _types.GetValueOrDefault(name);
}
