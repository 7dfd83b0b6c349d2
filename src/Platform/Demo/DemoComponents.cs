using System.Numerics;

namespace WhatFate.Platform.Demo;

// Tiny behaviours for the engine's demo scenes: each shows one feature and logs what it does.

/// <summary>Fades its own panel group to <see cref="to"/> over <see cref="seconds"/> when the scene starts.</summary>
public sealed class FadeOnStart : Component
{
    public float to;
    public float seconds = 1;
    public Ease ease = Ease.Linear;

    protected internal override void OnStart()
    {
        PanelGroup? group = GetComponent<PanelGroup>();
        if (group is null)
        {
            Engine.Log.Write($"FadeOnStart on {SceneObject.Path} has no PanelGroup to fade");
            return;
        }
        Engine.Tweens.Alpha(group, to, seconds).SetEase(ease).OnComplete(() => Engine.Log.Write($"faded {SceneObject.Name} to {to}"));
    }
}

/// <summary>Runs one tween of each kind on its own object when the scene starts.</summary>
public sealed class TweenEachKind : Component
{
    public Image? image;
    public float seconds = 1;

    protected internal override void OnStart()
    {
        Tweener t = Engine.Tweens;
        t.AnchorPos(Rect, Rect.AnchoredPosition + new Vector2(200, 0), seconds).OnComplete(() => Engine.Log.Write("moved"));
        t.AnchorY(Rect, Rect.AnchoredPosition.Y + 300, seconds).SetEase(Ease.OutQuad).OnComplete(() => Engine.Log.Write("raised"));
        t.Scale(Rect, new Vector3(1.5f, 1.5f, 1), seconds).SetEase(Ease.OutCubic).OnComplete(() => Engine.Log.Write("grown"));
        if (image is not null)
        {
            t.Color(image, Color.Black, seconds).OnComplete(() => Engine.Log.Write("darkened"));
        }
        float value = 0;
        t.Number(() => value, 10, seconds, v => value = v, SceneObject).OnComplete(() => Engine.Log.Write($"counted to {value}"));
        t.Delay(seconds / 2, () => Engine.Log.Write("halfway"), SceneObject);
    }
}

/// <summary>A timed routine: logs, waits, logs again, waits a frame, logs.</summary>
public sealed class RoutineDemo : Component
{
    public float seconds = 1;

    protected internal override void OnStart() => StartRoutine(Steps());

    private IEnumerable<Wait?> Steps()
    {
        Engine.Log.Write("routine begins");
        yield return Wait.Seconds(seconds);
        Engine.Log.Write($"routine after {seconds} s");
        yield return null;
        Engine.Log.Write("routine after one more frame");
    }
}

/// <summary>Loads a scene when its own scene starts, beside or instead of the open ones.</summary>
public sealed class LoadOnStart : Component
{
    [SceneName]
    public string scene = "";
    public bool additive = true;
    public float delaySeconds;

    protected internal override void OnStart() => StartRoutine(Steps());

    private IEnumerable<Wait?> Steps()
    {
        if (delaySeconds > 0)
        {
            yield return Wait.Seconds(delaySeconds);
        }
        SceneLoad load = Engine.Scenes.LoadScene(scene, additive ? LoadMode.Additive : LoadMode.Replace);
        yield return Wait.ForLoad(load);
        Engine.Log.Write(load.Failed ? $"could not load {scene}" : $"loaded {scene}");
    }
}

/// <summary>Keeps its object (and its root) alive across replacing loads.</summary>
public sealed class KeepObject : Component
{
    protected internal override void OnCreate() => Engine.Scenes.KeepAlive(SceneObject);
}

/// <summary>Writes a line to the debug log; bind <see cref="Say"/> to a button.</summary>
public sealed class LogLine : Component
{
    public string text = "";

    public void Say() => Engine.Log.Write(text);

    public void SayThis(string line) => Engine.Log.Write(line);
}

/// <summary>Logs "NAME tick N" every <see cref="seconds"/> for as long as its object lives.</summary>
public sealed class Ticker : Component
{
    public float seconds = 1;

    protected internal override void OnStart() => StartRoutine(Steps());

    private IEnumerable<Wait?> Steps()
    {
        for (int n = 1; ; n++)
        {
            yield return Wait.Seconds(seconds);
            Engine.Log.Write($"{SceneObject.Name} tick {n}");
        }
    }
}

/// <summary>Sets the text of the label on its object; bind <see cref="Show"/> to a button.</summary>
public sealed class TextSetter : Component
{
    public void Show(string text)
    {
        if (GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// Moves its object around the screen for as long as it lives: its position goes back and
/// forth by <see cref="reach"/> (reference units, x and y) about where the scene put it, once
/// across every <see cref="seconds"/> in x and a little slower in y, so the path never repeats
/// exactly. The load test's one mover.
/// </summary>
public sealed class Wander : Component
{
    public Vector2 reach = new(400, 700);
    public float seconds = 4;
    private Vector2 _home;
    private float _t;

    protected internal override void OnStart() => _home = Rect.AnchoredPosition;

    protected internal override void OnUpdate(float dt)
    {
        _t += dt;
        float w = 2 * MathF.PI / MathF.Max(0.01f, seconds);
        Rect.AnchoredPosition = _home + new Vector2(reach.X * MathF.Sin(_t * w), reach.Y * MathF.Sin(_t * w * 0.77f));
    }
}

/// <summary>
/// Fades its image's colour down to <see cref="low"/> opacity and back up, once every
/// <see cref="seconds"/>, for as long as it lives. Many of them started together fade together.
/// </summary>
public sealed class Pulse : Component
{
    public float low = 0.2f;
    public float seconds = 2;
    private Image? _image;
    private float _t;

    protected internal override void OnStart() => _image = GetComponent<Image>();

    protected internal override void OnUpdate(float dt)
    {
        if (_image is null)
        {
            return;
        }
        _t += dt;
        float wave = 0.5f + 0.5f * MathF.Cos(_t * 2 * MathF.PI / MathF.Max(0.01f, seconds));
        _image.Color = _image.Color.WithAlpha(low + (1f - low) * wave);
    }
}

/// <summary>
/// Fills its object with <see cref="count"/> small rectangles in a grid over its whole
/// rectangle (in a few colours, none an input target), when it is created: the load test's
/// crowd. With <see cref="pulse"/> each fades down and up (<see cref="Pulse"/>), all together.
/// </summary>
public sealed class Crowd : Component
{
    public int count = 1000;
    public bool pulse;

    private static readonly Color[] Hues =
        [new(0.23f, 0.43f, 0.65f, 1f), new(0.75f, 0.31f, 0.30f, 1f), new(0.61f, 0.73f, 0.35f, 1f), new(0.95f, 0.76f, 0.31f, 1f), new(0.50f, 0.39f, 0.64f, 1f)];

    protected internal override void OnCreate()
    {
        // As square a grid as the reference screen's shape allows.
        int n = Math.Max(0, count);
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n * UiLayout.ReferenceWidth / UiLayout.ReferenceHeight)));
        int rows = Math.Max(1, (n + columns - 1) / columns);
        var cell = new Vector2(1f / columns, 1f / rows);
        for (int i = 0; i < n; i++)
        {
            SceneObject o = Engine.CreateObject("C" + i, SceneObject);
            var corner = new Vector2(i % columns, i / columns) * cell;
            o.Rect.AnchorMin = corner + cell * 0.1f;
            o.Rect.AnchorMax = corner + cell * 0.9f;
            o.Rect.SizeDelta = Vector2.Zero;
            Image image = Engine.AddComponent<Image>(o);
            image.Color = Hues[i % Hues.Length];
            image.RaycastTarget = false;
            if (pulse)
            {
                Engine.AddComponent<Pulse>(o);
            }
        }
    }
}
