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
