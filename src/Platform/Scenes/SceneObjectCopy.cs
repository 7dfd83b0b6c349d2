using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace WhatFate.Platform;

/// <summary>
/// Copies of a scene object made while the game runs: rows built in code from a prototype that
/// scene data holds (hidden), so the rows look as the data says without their number being
/// written there.
/// </summary>
public static class SceneObjectCopy
{
    /// <summary>
    /// A copy of <paramref name="prototype"/> and its children under <paramref name="parent"/>,
    /// named <paramref name="name"/>, made inactive (its components are created when it is first
    /// shown): each object's rectangle and active flag, each component with the values of the
    /// fields and properties scene data sets. What they hold is shared, not copied: references
    /// still point where the prototype's do, and an event list is the prototype's own list, so a
    /// copy that acts otherwise is given a list of its own. A keyed text is copied as it reads now.
    /// The copy stands at <paramref name="index"/> among the parent's children (the order they are
    /// stacked, drawn and focused in), or last.
    /// </summary>
    public static SceneObject Copy(this Engine engine, SceneObject prototype, string name, SceneObject parent, int? index = null)
    {
        SceneObject copy = engine.CreateObject(name, parent, active: false);
        if (index is int at)
        {
            parent.MoveChild(copy, at);
        }
        CopyInto(engine, prototype, copy);
        return copy;
    }

    private static void CopyInto(Engine engine, SceneObject from, SceneObject to)
    {
        RectTransform a = from.Rect, b = to.Rect;
        b.AnchorMin = a.AnchorMin;
        b.AnchorMax = a.AnchorMax;
        b.Pivot = a.Pivot;
        b.SizeDelta = a.SizeDelta;
        b.AnchoredPosition = a.AnchoredPosition;
        b.LocalScale = a.LocalScale;
        b.RotationDegrees = a.RotationDegrees;
        foreach (Component c in from.Components)
        {
            ComponentType type = engine.Content.Registry.Find(c.GetType().Name) is { } found && found.Type == c.GetType()
                ? found : throw new InvalidOperationException($"{from.Path}: {c.GetType().Name} is not a component scene data can name, so it cannot be copied");
            Component made = type.Create();
            engine.AddComponent(to, made);
            CopyMembers(type.Type, c, made);
        }
        foreach (SceneObject child in from.Children)
        {
            CopyInto(engine, child, engine.CreateObject(child.Name, to, active: child.ActiveSelf));
        }
    }

    private static void CopyMembers([DynamicallyAccessedMembers(ComponentRegistry.Bound)] Type type, Component from, Component to)
    {
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            f.SetValue(to, f.GetValue(from));
        }
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            {
                p.SetValue(to, p.GetValue(from));
            }
        }
    }
}
