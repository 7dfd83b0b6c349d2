using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace WhatFate.Platform;

/// <summary>
/// The game world: open scenes, tweens, routines, audio, input and time. A host calls
/// <see cref="Step"/> once per frame, after filling <see cref="Input"/>. One frame, in order:
/// <list type="number">
/// <item>scene loads asked for in an earlier frame complete (creation of their components);</item>
/// <item>a wait for a key (<see cref="InputFrame.Catch"/>) takes this frame's first press, and every press with it;</item>
/// <item>pointer events of this frame's input reach their targets (presses, pointer down and up),
/// then the keyboard and gamepad focus moves and presses (<see cref="Platform.Focus"/>);</item>
/// <item>the pause switch (<see cref="Paused"/>) is read, once: while it is set, only overlay
/// scenes (<see cref="LoadMode.Overlay"/>) run the steps below; everything else stands still;</item>
/// <item>scene start of components not yet started;</item>
/// <item>frame update of every active component;</item>
/// <item>tweens and delayed calls advance (their completions run here);</item>
/// <item>timed routines resume.</item>
/// </list>
/// Drawing is the host's, after the step. Nothing here reads a clock: time is the argument.
/// </summary>
public sealed class Engine
{
    /// <summary>No frame advances the game by more than this, however long it took.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    private readonly List<Component> _updatables = new();
    private readonly List<Component> _pendingStart = new();

    public Engine(ContentLibrary content, IRandomSource? random = null, IAudioBackend? audio = null)
    {
        Content = content;
        Random = random ?? new SeededRandom(1);
        Audio = audio ?? SilentAudio.Instance;
        Trace = new Trace(this);
        Tweens = new Tweener(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Layout = new UiLayout(this);
        Mix = new AudioMix(this);
        Strings = new Text.Strings(content);
        Pointer = new PointerDispatcher(this);
        Focus = new Focus(this);
        Accessibility = new Accessibility(this);
    }

    public ContentLibrary Content { get; }
    public IRandomSource Random { get; }
    public IAudioBackend Audio { get; set; }
    public DebugLog Log { get; } = new();
    public Trace Trace { get; }
    public Tweener Tweens { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public UiLayout Layout { get; }
    public InputFrame Input { get; } = new();

    /// <summary>Keyboard and gamepad focus over the controls on screen.</summary>
    public Focus Focus { get; }

    internal PointerDispatcher Pointer { get; }

    /// <summary>The player's accessibility options (high contrast, reduce motion).</summary>
    public Accessibility Accessibility { get; }

    /// <summary>The player's language and the lookup of every text by key.</summary>
    public Text.Strings Strings { get; }

    /// <summary>Game time in seconds: the sum of the (capped) frame times so far.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// Game time of the story's world: <see cref="Time"/> less the frames spent paused, so what
    /// the world measures by the clock (how long a sound has played) stands still with it.
    /// Equal to <see cref="Time"/> in a run that never pauses.
    /// </summary>
    public double WorldTime => Time - PausedSeconds;

    /// <summary>Game time spent with the world paused.</summary>
    public double PausedSeconds { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameIndex { get; private set; }

    /// <summary>Grows whenever something on screen may have changed; hosts redraw when it moves.</summary>
    public long VisualVersion { get; private set; }

    /// <summary>Components that have been created and not destroyed.</summary>
    public int LiveComponentCount { get; internal set; }

    /// <summary>Scene objects in open scenes, kept ones included.</summary>
    public int LiveObjectCount { get; internal set; }

    /// <summary>The <see cref="VisualVersion"/> of the last change that the layout pass must redo whole for.</summary>
    internal long StructureVersion { get; private set; }

    /// <summary>
    /// Something on screen changed in a way the layout pass redoes whole: an object shown or
    /// hidden, a scene opened, a layer's order. The common changes of one object (its rectangle,
    /// colour, opacity, text) go through <see cref="MarkChanged"/>, which redoes only that object.
    /// </summary>
    public void MarkVisualChange()
    {
        VisualVersion++;
        StructureVersion = VisualVersion;
    }

    /// <summary>
    /// One object's rectangle or look changed: the layout pass places and lists again that object
    /// and what lies below it (and a stack or scroll view around it), not the whole screen.
    /// </summary>
    internal void MarkChanged(SceneObject obj)
    {
        VisualVersion++;
        Layout.Touch(obj);
    }

    /// <summary>
    /// The pause switch. While it is set, the world stands still: no scene start, frame update,
    /// tween, delayed call or routine of the story's scenes advances; those of overlay scenes
    /// (the menu) run as usual. Game time still counts. It is read once per frame, after the
    /// pointer events, so a press that pauses holds that very frame; clearing it lets the world
    /// go on at the next frame exactly where it stood.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Volume scales of the sound channels, applied to every audio source.</summary>
    public AudioMix Mix { get; }

    /// <summary>What the game asks of the window that shows it (full screen, quitting).</summary>
    public HostRequests Host { get; } = new();

    /// <summary>
    /// When set (the program sets it for players), an exception thrown by a component, a tween's
    /// completion, a routine or a button goes to the debug log once per place, and the game goes
    /// on; when clear (tests), it propagates.
    /// </summary>
    public bool CatchComponentErrors { get; set; }

    private readonly HashSet<string> _reportedErrors = new();

    /// <summary>Writes a caught exception to the log, once for each place and kind of exception.</summary>
    public void ReportError(object? where, string phase, Exception e)
    {
        string place = where switch
        {
            Component c => $"{(c.IsDestroyed ? c.GetType().Name : c.SceneObject.Path + ":" + c.GetType().Name)}.{phase}",
            SceneObject o => $"{o.Path}.{phase}",
            _ => phase,
        };
        if (_reportedErrors.Add(place + "|" + e.GetType().FullName))
        {
            Log.Error($"error in {place}: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (capped at <see cref="MaxFrameSeconds"/>).</summary>
    public void Step(float dt)
    {
        // NaN and negative times (a clock gone wrong) advance nothing.
        dt = dt > 0f ? Math.Min(dt, MaxFrameSeconds) : 0f;
        FrameIndex++;
        DeltaTime = dt;
        Time += dt;

        Scenes.CompletePendingLoads();
        Input.HandOverCatch();
        Pointer.Dispatch(Input);
        Focus.Update(Input);
        bool paused = Paused;
        if (paused)
        {
            PausedSeconds += dt;
        }
        StartPending(paused);
        UpdateComponents(dt, paused);
        Tweens.Advance(dt, paused);
        Routines.Advance(dt, paused);
        if (Trace.Enabled)
        {
            Trace.FlushTyping();
        }
    }

    /// <summary>Whether something of this object advances in a frame: always, unless paused and not in an overlay scene.</summary>
    internal static bool Runs(SceneObject? obj, bool paused) => !paused || obj?.Scene is { RunsWhilePaused: true };

    private void StartPending(bool paused)
    {
        int count = _pendingStart.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Component c = _pendingStart[i];
            if (c.Destroyed)
            {
                continue;
            }
            if (!c.SceneObject.ActiveInHierarchy || !Runs(c.SceneObject, paused))
            {
                _pendingStart[kept++] = c;
                continue;
            }
            c.Started = true;
            try
            {
                c.OnStart();
            }
            catch (Exception e) when (CatchComponentErrors)
            {
                ReportError(c, "OnStart", e);
            }
        }
        // Components created by a scene start wait for the next frame's start phase.
        _pendingStart.RemoveRange(kept, count - kept);
    }

    private void UpdateComponents(float dt, bool paused)
    {
        int count = _updatables.Count;
        bool anyDestroyed = false;
        for (int i = 0; i < count; i++)
        {
            Component c = _updatables[i];
            if (c.Destroyed)
            {
                anyDestroyed = true;
                continue;
            }
            if (c.Started && c.SceneObject.ActiveInHierarchy && Runs(c.SceneObject, paused))
            {
                try
                {
                    c.OnUpdate(dt);
                }
                catch (Exception e) when (CatchComponentErrors)
                {
                    ReportError(c, "OnUpdate", e);
                }
            }
        }
        if (anyDestroyed)
        {
            _updatables.RemoveAll(static c => c.Destroyed);
        }
    }

    /// <summary>Creates, in hierarchy order, every not-yet-created component of an active subtree.</summary>
    internal void CreateComponents(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        // Index loops: a creation may add objects or activate others.
        for (int i = 0; i < root.Components.Count; i++)
        {
            Component c = root.Components[i];
            if (c.Created)
            {
                continue;
            }
            c.Created = true;
            LiveComponentCount++;
            if (c.WantsUpdate)
            {
                _updatables.Add(c);
            }
            if (c is IPressGate)
            {
                Focus.AddGate(c);
            }
            _pendingStart.Add(c);
            try
            {
                c.OnCreate();
            }
            catch (Exception e) when (CatchComponentErrors)
            {
                ReportError(c, "OnCreate", e);
            }
        }
        for (int i = 0; i < root.Children.Count; i++)
        {
            SceneObject child = root.Children[i];
            if (child.ActiveSelf)
            {
                CreateComponents(child);
            }
        }
    }

    internal void DestroyObject(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c.Created && !c.Destroyed)
            {
                c.Destroyed = true;
                LiveComponentCount--;
                try
                {
                    c.OnDestroy();
                }
                catch (Exception e) when (CatchComponentErrors)
                {
                    ReportError(c, "OnDestroy", e);
                }
            }
            c.Destroyed = true;
        }
        LiveObjectCount--;
        foreach (SceneObject child in obj.Children)
        {
            DestroyObject(child);
        }
    }

    /// <summary>Makes a scene object; with no parent it becomes a root of <paramref name="scene"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Scene? scene = null, bool active = true)
    {
        var obj = new SceneObject(this, name, active);
        LiveObjectCount++;
        if (parent is not null)
        {
            parent.AddChild(obj);
        }
        else
        {
            (scene ?? Scenes.CodeScene).AddRoot(obj);
        }
        return obj;
    }

    /// <summary>
    /// Adds a component. On an object of an open scene that is active, it is created at once;
    /// otherwise at the object's first activation.
    /// </summary>
    public T AddComponent<T>(SceneObject obj) where T : Component, new() => (T)AddComponent(obj, new T());

    public Component AddComponent(SceneObject obj, Component component)
    {
        component.WantsUpdate = OverridesUpdate(component.GetType());
        obj.AddComponent(component);
        if (obj.Scene is { Instantiated: true } && obj.ActiveInHierarchy)
        {
            CreateComponents(obj);
        }
        return component;
    }

    private static readonly Dictionary<Type, bool> UpdateOverrides = new();

    private static bool OverridesUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (UpdateOverrides)
        {
            if (!UpdateOverrides.TryGetValue(type, out bool overrides))
            {
                MethodInfo? m = type.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                overrides = m is not null && m.DeclaringType != typeof(Component);
                UpdateOverrides[type] = overrides;
            }
            return overrides;
        }
    }
}
