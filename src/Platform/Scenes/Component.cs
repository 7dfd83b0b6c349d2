using System.Diagnostics.CodeAnalysis;

namespace WhatFate.Platform;

/// <summary>
/// Base of every component placed on a scene object.
///
/// Lifecycle, in this order and each at most once:
/// <list type="number">
/// <item><see cref="OnCreate"/>: when the object is first active in the hierarchy; at scene load
/// for objects active then (after the whole scene is built and its references bound), at the
/// first activation for the others.</item>
/// <item><see cref="OnStart"/>: at the start of the first frame in which the component is active,
/// before any frame update of that frame.</item>
/// <item><see cref="OnUpdate"/>: every frame while the object is active in the hierarchy.
/// Only components that override it are visited.</item>
/// <item><see cref="OnDestroy"/>: when its scene is unloaded (only if it was created).</item>
/// </list>
/// Public fields are filled from scene data before <see cref="OnCreate"/>; what scene data
/// reaches (fields, properties, operations, the maker, the frame update) is kept on every
/// component class when the program is trimmed.
/// </summary>
[DynamicallyAccessedMembers(ComponentRegistry.Bound | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component lives on; set before any lifecycle call.</summary>
    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
        internal set => _sceneObject = value;
    }

    /// <summary>Whether the component is on an object yet (fields may be set before it is added).</summary>
    internal bool Attached => _sceneObject is not null;

    public Engine Engine => SceneObject.Engine;
    public RectTransform Rect => SceneObject.Rect;

    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool WantsUpdate;

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }

    /// <summary>Frame update with the frame time in seconds (already capped by the engine).</summary>
    protected internal virtual void OnUpdate(float dt) { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a timed routine run by this component. Its first step runs at once, up to its
    /// first wait; it ends when the steps run out or this component's object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerable<Wait?> steps) => Engine.Routines.Start(this, steps.GetEnumerator());
}
