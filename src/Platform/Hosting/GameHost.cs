using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Runs a game frame by frame. <see cref="Frame"/> steps at a fixed rate with scripted input,
/// as headless runs, tests, benchmarks and the window's scripted runs (screenshots, autoplay)
/// do; <see cref="LiveFrame"/> steps by the window's measured frame time with the input the
/// window put in place. Either way autoplay and tools hook in through <see cref="BeforeStep"/>
/// and <see cref="AfterFrame"/>. Pointer events of a script on an object go to the centre of
/// its rectangle, through the same hit rules as the mouse.
/// </summary>
public sealed class GameHost
{
    private readonly Queue<Action<InputFrame>> _nextFrames = new();
    private InputScript _script = InputScript.Empty;
    private int _scriptIndex;
    private readonly bool[] _keysHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padHeld = new bool[Enum.GetValues<PadButton>().Length];

    public GameHost(ContentLibrary content, float fps = 60, int seed = 1, IAudioBackend? audio = null)
    {
        if (fps <= 0 || !float.IsFinite(fps))
        {
            throw new ArgumentOutOfRangeException(nameof(fps), "frames per second must be above 0");
        }
        FrameSeconds = 1f / fps;
        Engine = new Engine(content, new SeededRandom(seed), audio);
    }

    public Engine Engine { get; }
    public float FrameSeconds { get; }

    /// <summary>Called before every step with the frame's input filled in: autoplay adds its taps here.</summary>
    public Action<GameHost, InputFrame>? BeforeStep { get; set; }

    /// <summary>Called after every frame (autoplay and tools look at the game here).</summary>
    public Action<GameHost>? AfterFrame { get; set; }

    /// <summary>Thrown-away events: an object path in the script that does not exist at its time.</summary>
    public Action<string>? OnScriptProblem { get; set; }

    public void SetScript(InputScript script)
    {
        _script = script;
        _scriptIndex = 0;
    }

    public SceneLoad Load(string scene, LoadMode mode = LoadMode.Replace) => Engine.Scenes.LoadScene(scene, mode);

    /// <summary>Runs one frame: scripted and queued input, then the engine's step.</summary>
    public void Frame()
    {
        InputFrame input = Engine.Input;
        input.Clear();
        // A key or pad button that went down in a script stays held until its "up" line.
        for (int i = 0; i < _keysHeld.Length; i++)
        {
            input.SetKeyHeld((Key)i, _keysHeld[i]);
        }
        for (int i = 0; i < _padHeld.Length; i++)
        {
            input.SetPadHeld((PadButton)i, _padHeld[i]);
        }
        if (_nextFrames.Count > 0)
        {
            _nextFrames.Dequeue()(input);
        }
        // The frame advances the game by no more than the engine's cap, so neither does the script.
        double frameEnd = Engine.Time + Math.Min(FrameSeconds, Engine.MaxFrameSeconds);
        while (_scriptIndex < _script.Events.Count && _script.Events[_scriptIndex].Time <= frameEnd + 1e-6)
        {
            Apply(_script.Events[_scriptIndex++], input);
        }
        Step(FrameSeconds);
    }

    /// <summary>One frame of live play by <paramref name="dt"/> seconds: the window's input is already in place; autoplay may add to it.</summary>
    public void LiveFrame(float dt) => Step(dt);

    private void Step(float dt)
    {
        BeforeStep?.Invoke(this, Engine.Input);
        Engine.Step(dt);
        AfterFrame?.Invoke(this);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/>, or the game asks to quit.</summary>
    public void RunUntil(double seconds)
    {
        while (Engine.Time < seconds - 1e-6 && !Engine.Host.QuitRequested)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds after a frame, or game time reaches the limit; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        while (Engine.Time < maxSeconds - 1e-6 && !Engine.Host.QuitRequested)
        {
            Frame();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    public void RunFor(double seconds) => RunUntil(Engine.Time + seconds);

    /// <summary>The object at "Scene/Root/Child" among the open scenes (and "Kept/..."), or null.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        if (slash <= 0)
        {
            return null;
        }
        string sceneName = path[..slash], rest = path[(slash + 1)..];
        for (int i = Engine.Scenes.Open.Count - 1; i >= 0; i--)
        {
            Scene s = Engine.Scenes.Open[i];
            if (s.Name == sceneName && s.Find(rest) is { } found)
            {
                return found;
            }
        }
        // Kept objects keep the name of the scene they came from.
        SceneObject? kept = Engine.Scenes.Kept.Find(rest);
        return kept is not null && kept.Path == path ? kept : null;
    }

    /// <summary>A tap on the next frame (the Space key, with no button focused).</summary>
    public void Tap() => _nextFrames.Enqueue(static i => i.SetKeyDown(Key.Space));

    /// <summary>A key goes down on the next frame and stays held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key key) => _nextFrames.Enqueue(i => { i.SetKeyDown(key); _keysHeld[(int)key] = true; });

    public void KeyUp(Key key) => _nextFrames.Enqueue(i => { i.SetKeyUp(key); _keysHeld[(int)key] = false; });

    /// <summary>A key goes down on the next frame and up on the one after.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void PadDown(PadButton button) => _nextFrames.Enqueue(i => { i.SetPadDown(button); _padHeld[(int)button] = true; });

    public void PadUp(PadButton button) => _nextFrames.Enqueue(i => { i.SetPadUp(button); _padHeld[(int)button] = false; });

    /// <summary>A press on the object's centre on the next frame, the release on the frame after.</summary>
    public void Click(SceneObject obj)
    {
        PointerDown(obj);
        PointerUp(obj);
    }

    public void PointerDown(SceneObject obj)
    {
        Vector2 at = Centre(obj);
        _nextFrames.Enqueue(i => { i.PointerPosition = at; i.PrimaryPressed = true; });
    }

    public void PointerUp(SceneObject obj)
    {
        Vector2 at = Centre(obj);
        _nextFrames.Enqueue(i => { i.PointerPosition = at; i.PrimaryReleased = true; });
    }

    private Vector2 Centre(SceneObject obj) => Engine.Layout.Bounds(obj).Center;

    private void Apply(InputScript.Event e, InputFrame input)
    {
        switch (e.Kind)
        {
            case InputScript.Kind.Tap:
                input.SetKeyDown(Key.Space);
                return;
            case InputScript.Kind.Key:
                input.SetKeyDown(e.Key);
                _keysHeld[(int)e.Key] = true;
                return;
            case InputScript.Kind.KeyUp:
                input.SetKeyUp(e.Key);
                _keysHeld[(int)e.Key] = false;
                return;
            case InputScript.Kind.Pad:
                input.SetPadDown(e.Pad);
                _padHeld[(int)e.Pad] = true;
                return;
            case InputScript.Kind.PadUp:
                input.SetPadUp(e.Pad);
                _padHeld[(int)e.Pad] = false;
                return;
            case InputScript.Kind.RightClick:
                input.SecondaryPressed = true;
                return;
            case InputScript.Kind.Wheel:
                input.Wheel += e.Amount;
                return;
            case InputScript.Kind.TapAt:
                input.PointerPosition = e.Position;
                input.PrimaryPressed = true;
                Vector2 p = e.Position;
                _nextFrames.Enqueue(i => { i.PointerPosition = p; i.PrimaryReleased = true; });
                return;
        }
        SceneObject? obj = Find(e.Path!);
        if (obj is null || !obj.ActiveInHierarchy)
        {
            OnScriptProblem?.Invoke($"input line {e.Line}: no shown object at '{e.Path}' at {e.Time:0.000} s");
            return;
        }
        Vector2 at = Centre(obj);
        input.PointerPosition = at;
        switch (e.Kind)
        {
            case InputScript.Kind.Down:
                input.PrimaryPressed = true;
                break;
            case InputScript.Kind.Up:
                input.PrimaryReleased = true;
                break;
            case InputScript.Kind.Click:
                input.PrimaryPressed = true;
                _nextFrames.Enqueue(i => { i.PointerPosition = at; i.PrimaryReleased = true; });
                break;
        }
    }
}
