using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Runs tweens and delayed calls, in the order they were made, once per frame after the frame
/// updates. Making a tween allocates; advancing running tweens does not.
/// </summary>
public sealed class Tweener
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _ended = new();
    private static readonly Comparison<Tween> ByEnd = static (a, b) => a.EndedWithinFrame.CompareTo(b.EndedWithinFrame);

    internal Tweener(Engine engine) => _engine = engine;

    /// <summary>Tweens and delayed calls not yet finished.</summary>
    public int Count => _tweens.Count;

    public Tween Alpha(PanelGroup group, float to, float seconds) => Add(new AlphaTween(group, to, seconds));
    public Tween AnchorPos(RectTransform rect, Vector2 to, float seconds) => Add(new AnchorTween(rect, to, seconds));
    public Tween AnchorY(RectTransform rect, float to, float seconds) => Add(new AnchorYTween(rect, to, seconds));
    public Tween Scale(RectTransform rect, Vector3 to, float seconds) => Add(new ScaleTween(rect, to, seconds));
    public Tween Color(Image image, Color to, float seconds) => Add(new ColorTween(image, to, seconds));

    /// <summary>A plain number from getter() at the start to <paramref name="to"/>; setter gets every step.</summary>
    public Tween Number(Func<float> getter, float to, float seconds, Action<float> setter, SceneObject? target = null) =>
        Add(new FloatTween(target, getter, to, seconds, setter));

    /// <summary>
    /// Runs an action once after a number of seconds. Bound to an object, it is dropped when that
    /// object is destroyed; bound to none, it survives scene loads.
    /// </summary>
    public Tween Delay(float seconds, Action action, SceneObject? target = null)
    {
        Tween call = new DelayedCall(target, seconds);
        call.OnComplete(action);
        return Add(call);
    }

    /// <summary>A new sequence of timed steps; its waits are bound to <paramref name="owner"/> (see <see cref="Delay"/>).</summary>
    public Sequence Sequence(SceneObject? owner) => new(this, owner);

    /// <summary>Stops every tween (not delayed call) animating this object; no completion runs.</summary>
    public void Kill(SceneObject target)
    {
        foreach (Tween t in _tweens)
        {
            if (!t.IsDelayedCall && ReferenceEquals(t.Target, target))
            {
                t.Kill();
            }
        }
    }

    /// <summary>
    /// Stops every tween and delayed call, bound or not; no completion runs. For the end of a
    /// world (a new game), where calls bound to no object would otherwise reach into the next one.
    /// </summary>
    public void KillAll()
    {
        foreach (Tween t in _tweens)
        {
            t.Kill();
        }
    }

    /// <summary>Running tweens, not delayed calls, that animate this object.</summary>
    public int CountFor(SceneObject target)
    {
        int n = 0;
        foreach (Tween t in _tweens)
        {
            if (!t.IsDone && !t.IsDelayedCall && ReferenceEquals(t.Target, target))
            {
                n++;
            }
        }
        return n;
    }

    private Tween Add(Tween tween)
    {
        tween.BornFrame = _engine.FrameIndex;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Advances one frame; while paused, only tweens bound to objects of overlay scenes move.</summary>
    internal void Advance(float dt, bool paused = false)
    {
        // Tweens made by completions during this loop are appended and wait for the next frame.
        int count = _tweens.Count;
        long frame = _engine.FrameIndex;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.BornFrame == frame || !Engine.Runs(t.Target, paused))
            {
                continue;
            }
            bool ended;
            try
            {
                ended = t.Advance(dt);
            }
            catch (Exception e) when (_engine.CatchComponentErrors)
            {
                _engine.ReportError(t.Target, "tween", e);
                t.Kill();
                ended = false;
            }
            if (ended)
            {
                _ended.Add(t);
            }
        }
        if (_ended.Count > 1)
        {
            // Insertion sort: stable (ties keep the order of making) and allocation-free.
            for (int i = 1; i < _ended.Count; i++)
            {
                Tween t = _ended[i];
                int j = i - 1;
                while (j >= 0 && ByEnd(_ended[j], t) > 0)
                {
                    _ended[j + 1] = _ended[j];
                    j--;
                }
                _ended[j + 1] = t;
            }
        }
        // Index loop: a completion may kill tweens whose completion comes later in this list.
        for (int i = 0; i < _ended.Count; i++)
        {
            try
            {
                _ended[i].Complete();
            }
            catch (Exception e) when (_engine.CatchComponentErrors)
            {
                _engine.ReportError(_ended[i].Target, _ended[i].IsDelayedCall ? "delayed call" : "tween completion", e);
            }
        }
        _ended.Clear();
        _tweens.RemoveAll(static t => t.IsDone);
    }
}
