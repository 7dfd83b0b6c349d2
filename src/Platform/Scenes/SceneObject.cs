using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// A node of a scene: a name, an active flag, a layout rectangle, components and ordered
/// children. Activation takes effect at once; components created by a first activation get
/// their scene start at the beginning of the next frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf;

    internal SceneObject(Engine engine, string name, bool active)
    {
        Engine = engine;
        Name = name;
        _activeSelf = active;
        Rect = new RectTransform(this);
    }

    public Engine Engine { get; }
    public string Name { get; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public RectTransform Rect { get; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool Destroyed { get; private set; }

    // Working data of the layout pass (see UiLayout); read by hosts and tests.
    internal Matrix3x2 WorldMatrix;
    internal RectF LocalRect;
    internal Vector2 ScrollOffset;
    internal float WorldAlpha;
    internal bool WorldBlocksInput;
    internal bool WorldInteractable;

    // What the layout pass's last whole listing did with this object, for redoing only it
    // (see UiLayout.Touch): the listing it was in, its items' range, what it was listed under,
    // its panel group's layer and its scroll view's clip (-1: none), and whether a change waits.
    internal long ListedIn = -1;
    internal int ItemsFirst, ItemsEnd, ListedClip, ListedGroup = -1, OwnClip = -1;
    internal SceneObject? ListedLayerRoot;
    internal bool Touched;

    // Cached references to the UI elements of this object, filled when components are added.
    internal PanelGroup? PanelGroup;
    internal Image? Image;
    internal Label? Label;
    internal ScrollView? ScrollView;
    internal Stack? Stack;
    internal UiLayer? Layer;
    internal CalmMotion? Calm;
    internal bool HasPointerHandlers;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }
            return !Destroyed;
        }
    }

    /// <summary>
    /// "Scene/Root/Child": the name used by traces, input files and messages. The scene is the
    /// one the object came from, also once it is kept alive.
    /// </summary>
    public string Path
    {
        get
        {
            if (Parent is not null)
            {
                return Parent.Path + "/" + Name;
            }
            return OriginScene is null ? Name : OriginScene + "/" + Name;
        }
    }

    /// <summary>The name of the scene the object was loaded or made in.</summary>
    public string? OriginScene { get; private set; }

    /// <summary>Shows or hides the object. A first activation creates its components.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed)
        {
            return;
        }
        _activeSelf = active;
        Engine.MarkVisualChange();
        if (Engine.Trace.Enabled && Scene is { Instantiated: true })
        {
            Engine.Trace.ActiveChanged(this, active);
        }
        if (active && Scene is { Instantiated: true } && ActiveInHierarchy)
        {
            Engine.CreateComponents(this);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The child reached by a relative path such as "Panel/Text", or null.</summary>
    public SceneObject? Find(string relativePath)
    {
        SceneObject? current = this;
        foreach (string part in relativePath.Split('/'))
        {
            current = current?._children.Find(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    internal void AddChild(SceneObject child)
    {
        child.Parent = this;
        child.Scene = Scene;
        _children.Add(child);
        if (Scene is { Instantiated: true })
        {
            Engine.MarkVisualChange();
        }
    }

    /// <summary>Puts a child at another place among its siblings (clamped to their number).</summary>
    internal void MoveChild(SceneObject child, int index)
    {
        if (_children.Remove(child))
        {
            _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        }
    }

    internal void AddComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        if (Scene is { Instantiated: true })
        {
            Engine.MarkVisualChange();
        }
        switch (component)
        {
            case PanelGroup g: PanelGroup ??= g; break;
            case Image i: Image ??= i; break;
            case Label l: Label ??= l; break;
            case ScrollView s: ScrollView ??= s; break;
            case Stack stack: Stack ??= stack; break;
            case UiLayer layer: Layer ??= layer; break;
            case CalmMotion calm: Calm ??= calm; break;
        }
        if (component is IPointerDownHandler or IPointerUpHandler or Button)
        {
            HasPointerHandlers = true;
        }
    }

    internal void MarkDestroyed()
    {
        Destroyed = true;
        foreach (SceneObject child in _children)
        {
            child.MarkDestroyed();
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        OriginScene ??= scene.Name;
        foreach (SceneObject child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    public override string ToString() => Path;
}
