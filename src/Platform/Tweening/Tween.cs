using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// A value animated from its target's value at the tween's start to an end value, or a delayed
/// call (no value). Timing rules: the first update comes in the frame after the one that made
/// the tween, and advances by that frame's whole time; a delay's overshoot carries into the
/// tween; the end value is set on the update where elapsed time reaches the duration, and the
/// completion runs once, after every tween of that frame has advanced. Completions of one frame
/// run in the order the tweens ended within it (a long frame may end several), ties in the order
/// the tweens were made. A tween of length 0 ends at its first update. Elapsed and remaining
/// delay time are summed in double precision: single-precision sums of many short frames fall
/// short of the length and end a long tween a frame late.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-5;
    private Action? _onComplete;
    private bool _begun;
    private double _delayLeft;
    private double _elapsed;

    internal long BornFrame;
    internal bool IsDelayedCall;

    protected Tween(SceneObject? target, float durationSeconds)
    {
        Target = target;
        // NaN and negative lengths are taken as 0: such a tween ends at once rather than never.
        DurationSeconds = durationSeconds > 0f ? durationSeconds : 0f;
    }

    /// <summary>The object the tween is bound to; it is dropped silently once that object is destroyed.</summary>
    public SceneObject? Target { get; }
    public float DurationSeconds { get; }
    public float DelaySeconds => (float)_delayLeft;
    public Ease Ease { get; private set; } = Ease.Linear;
    public float ElapsedSeconds => (float)_elapsed;
    public bool IsDone { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delayLeft = seconds > 0f ? seconds : 0.0;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion does not run.</summary>
    public void Kill()
    {
        IsDone = true;
        _onComplete = null;
    }

    /// <summary>Seconds into the frame at which the tween ended (set when Advance returns true by finishing).</summary>
    internal float EndedWithinFrame;

    /// <summary>Runs the completion, unless the tween was killed since it ended; at most once.</summary>
    internal void Complete()
    {
        Action? done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    /// <summary>
    /// Advances by dt seconds; returns true when the tween has just ended (its completion is
    /// then the caller's to run, see <see cref="Complete"/>). A dropped or killed tween returns false.
    /// </summary>
    internal bool Advance(float dt)
    {
        if (IsDone)
        {
            return false;
        }
        if (Target is { Destroyed: true })
        {
            IsDone = true;
            return false;
        }
        double remaining = dt;
        if (_delayLeft > 0.0)
        {
            double used = Math.Min(_delayLeft, remaining);
            _delayLeft -= used;
            remaining -= used;
            if (_delayLeft > Epsilon)
            {
                return false;
            }
            _delayLeft = 0.0;
        }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        _elapsed += remaining;
        bool finished = _elapsed >= DurationSeconds - Epsilon;
        float t = finished || DurationSeconds <= 0f ? 1f : (float)(_elapsed / DurationSeconds);
        Apply(Easing.Apply(Ease, t));
        if (finished)
        {
            IsDone = true;
            EndedWithinFrame = (float)Math.Clamp(dt - (_elapsed - DurationSeconds), 0.0, dt);
        }
        return finished;
    }

    /// <summary>Takes the start value from the target; called once, when the tween starts.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at eased progress t (0..1).</summary>
    protected abstract void Apply(float t);
}

internal sealed class DelayedCall : Tween
{
    public DelayedCall(SceneObject? target, float seconds) : base(target, seconds) => IsDelayedCall = true;
    protected override void Begin() { }
    protected override void Apply(float t) { }
}

internal sealed class AlphaTween(PanelGroup group, float to, float seconds) : Tween(group.SceneObject, seconds)
{
    private float _from;
    protected override void Begin() => _from = group.Alpha;
    protected override void Apply(float t) => group.Alpha = _from + (to - _from) * t;
}

internal sealed class AnchorTween(RectTransform rect, Vector2 to, float seconds) : Tween(rect.SceneObject, seconds)
{
    private Vector2 _from;
    protected override void Begin() => _from = rect.AnchoredPosition;
    protected override void Apply(float t) => rect.AnchoredPosition = _from + (to - _from) * t;
}

internal sealed class AnchorYTween(RectTransform rect, float to, float seconds) : Tween(rect.SceneObject, seconds)
{
    private float _from;
    protected override void Begin() => _from = rect.AnchoredPosition.Y;
    protected override void Apply(float t) => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, _from + (to - _from) * t);
}

internal sealed class ScaleTween(RectTransform rect, Vector3 to, float seconds) : Tween(rect.SceneObject, seconds)
{
    private Vector3 _from;
    protected override void Begin() => _from = rect.LocalScale;
    protected override void Apply(float t) => rect.LocalScale = _from + (to - _from) * t;
}

internal sealed class ColorTween(Image image, Color to, float seconds) : Tween(image.SceneObject, seconds)
{
    private Color _from;
    protected override void Begin() => _from = image.Color;
    protected override void Apply(float t) => image.Color = Color.Lerp(_from, to, t);
}

internal sealed class FloatTween(SceneObject? target, Func<float> getter, float to, float seconds, Action<float> setter)
    : Tween(target, seconds)
{
    private float _from;
    protected override void Begin() => _from = getter();
    protected override void Apply(float t) => setter(_from + (to - _from) * t);
}
