using System.Text.Json;

namespace WhatFate.Platform;

public enum LoadMode
{
    /// <summary>Every open scene is unloaded, but for kept objects, and the new one opens.</summary>
    Replace,

    /// <summary>The new scene opens beside the open ones.</summary>
    Additive,

    /// <summary>
    /// The new scene opens beside the open ones as an overlay of the program (the menu): it
    /// stays open through every later load, runs while the engine is paused, and its load is
    /// not traced (it is no part of the story's timeline).
    /// </summary>
    Overlay,
}

/// <summary>A scene load under way. It is done at a later frame than the one that asked.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, LoadMode mode)
    {
        Name = name;
        Mode = mode;
    }

    public string Name { get; }
    public LoadMode Mode { get; }
    public bool IsDone { get; internal set; }

    /// <summary>The load was refused or the scene has faults; the open scenes were left as they were.</summary>
    public bool Failed { get; internal set; }

    public Scene? Scene { get; internal set; }
    public IReadOnlyList<SceneFault> Faults { get; internal set; } = [];

    internal Task<ParsedScene>? Reading;
    internal long BornFrame;
}

/// <summary>
/// Opens and closes scenes. Loads read and parse their file in the background and complete at
/// the start of a later frame; a faulty scene is never opened: its faults go to the debug log.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _open = new();
    private readonly List<SceneLoad> _pending = new();
    private Scene? _codeScene;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Kept = new Scene("Kept") { Instantiated = true };
    }

    /// <summary>Open scenes, in the order they were opened; the kept scene is not among them.</summary>
    public IReadOnlyList<Scene> Open => _open;

    /// <summary>Where kept-alive objects live once marked.</summary>
    public Scene Kept { get; }

    public int PendingCount => _pending.Count;

    /// <summary>Runs when a scene has opened, once its components are created (the save listens here).</summary>
    public event Action<Scene>? Opened;

    internal Scene CodeScene => _codeScene ??= OpenNew("Code");

    /// <summary>Asks for a scene by its plain name (letters, digits, '_' and '-').</summary>
    public SceneLoad LoadScene(string name, LoadMode mode = LoadMode.Replace)
    {
        var load = new SceneLoad(name, mode) { BornFrame = _engine.FrameIndex };
        string? path = _engine.Content.ResolveScene(name, out string? refusal);
        if (path is null)
        {
            Fail(load, [new SceneFault(_engine.Content.SceneDisplayPath(name), "$", refusal ?? "no such scene")]);
            return load;
        }
        load.Reading = Task.Run(() => ParsedScene.Read(path, _engine.Content.DisplayPath(path)));
        _pending.Add(load);
        return load;
    }

    /// <summary>
    /// Starts a run at a scene: the scenes its file lists under "requires" (such as the kept
    /// conversation overlay that earlier scenes would have opened) load first, beside it.
    /// </summary>
    public SceneLoad StartAt(string name)
    {
        foreach (string required in _engine.Content.RequiredScenes(name))
        {
            LoadScene(required, LoadMode.Additive);
        }
        return LoadScene(name, LoadMode.Additive);
    }

    /// <summary>A new, empty open scene for objects built in code (tests, tools).</summary>
    public Scene OpenNew(string name)
    {
        var scene = new Scene(name) { Instantiated = true };
        _open.Add(scene);
        return scene;
    }

    /// <summary>Keeps the object's whole root hierarchy alive across replacing loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        SceneObject root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (root.Scene == Kept)
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        Kept.AddRoot(root);
    }

    /// <summary>Unloads every open scene (kept objects stay) without opening another.</summary>
    public void UnloadAll()
    {
        foreach (Scene scene in _open)
        {
            if (!scene.RunsWhilePaused)
            {
                Unload(scene);
            }
        }
        _open.RemoveAll(static s => !s.RunsWhilePaused);
        _codeScene = null;
    }

    /// <summary>
    /// Ends the game's world: every open scene and every kept object is destroyed, as for a new
    /// game; loads still pending are dropped.
    /// </summary>
    public void UnloadEverything()
    {
        UnloadAll();
        foreach (SceneObject root in Kept.Roots.ToArray())
        {
            root.MarkDestroyed();
            _engine.DestroyObject(root);
            Kept.RemoveRoot(root);
        }
        _pending.Clear();
        _engine.MarkVisualChange();
        _engine.Layout.Forget();
        _engine.Strings.Forget();
        _engine.Focus.Forget();
    }

    internal void CompletePendingLoads()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            SceneLoad load = _pending[i];
            if (load.BornFrame >= _engine.FrameIndex)
            {
                continue;
            }
            _pending.RemoveAt(i--);
            Complete(load);
        }
    }

    private void Complete(SceneLoad load)
    {
        ParsedScene parsed = load.Reading!.GetAwaiter().GetResult();
        var scene = new Scene(load.Name);
        List<SceneFault> faults = parsed.Faults.ToList();
        if (faults.Count == 0)
        {
            faults.AddRange(new SceneBuilder(_engine, parsed).Build(scene));
        }
        if (faults.Count > 0)
        {
            Fail(load, faults);
            return;
        }
        if (load.Mode == LoadMode.Replace)
        {
            UnloadAll();
        }
        _open.Add(scene);
        scene.Instantiated = true;
        scene.RunsWhilePaused = load.Mode == LoadMode.Overlay;
        _engine.MarkVisualChange();
        if (_engine.Trace.Enabled && load.Mode != LoadMode.Overlay)
        {
            _engine.Trace.Write("scene", "load " + scene.Name + (load.Mode == LoadMode.Additive ? " (additive)" : ""));
        }
        // Over a copy: creation may mark roots to keep, which moves them out of the scene's list.
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            _engine.CreateComponents(root);
        }
        load.Scene = scene;
        load.IsDone = true;
        Opened?.Invoke(scene);
    }

    private void Fail(SceneLoad load, IReadOnlyList<SceneFault> faults)
    {
        load.Faults = faults;
        load.Failed = true;
        load.IsDone = true;
        _engine.Log.Error($"scene '{load.Name}' was not loaded: {faults.Count} fault(s)");
        foreach (SceneFault fault in faults)
        {
            _engine.Log.Error(fault.ToString());
        }
    }

    private void Unload(Scene scene)
    {
        foreach (SceneObject root in scene.Roots)
        {
            root.MarkDestroyed();
            _engine.DestroyObject(root);
        }
        _engine.MarkVisualChange();
        _engine.Layout.Forget();
        _engine.Strings.Forget();
        _engine.Focus.Forget();
        if (_engine.Trace.Enabled)
        {
            _engine.Trace.Write("scene", "unload " + scene.Name);
        }
    }
}
