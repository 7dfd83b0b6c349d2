namespace WhatFate.Platform;

/// <summary>
/// A chain of timed steps as one object: wait for a tween, wait for a time, run an action, or
/// start something alongside without waiting. Each step starts inside the completion of the one
/// before (the first inside <see cref="Start"/>), exactly as completions nested inside
/// completions would, so a chain rewritten as a sequence keeps every frame of its timing.
/// <para>
/// <see cref="Stop"/> drops the steps not yet begun and lets the one under way finish;
/// <see cref="Kill"/> also ends the one under way where it stands (its tween or wait is killed, no
/// completion runs), and every tween started alongside with <see cref="With"/>. A sequence is used once: building it after <see cref="Start"/> is an error.
/// A wait is a delayed call bound to the sequence's owner, so destroying the owner ends the
/// sequence with it. If a step's tween is killed by someone else, the sequence ends there too.
/// </para>
/// </summary>
public sealed class Sequence
{
    private readonly Tweener _tweens;
    private readonly SceneObject? _owner;
    private readonly List<(Kind Kind, float Seconds, Func<Tween>? Tween, Action? Action)> _steps = new();
    private List<Tween>? _alongside;
    private int _next;
    private Tween? _current;
    private bool _started;

    private enum Kind { Tween, Wait, Do, Also, With }

    internal Sequence(Tweener tweens, SceneObject? owner)
    {
        _tweens = tweens;
        _owner = owner;
    }

    /// <summary>True once every step has run, or the sequence was stopped or killed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Starts the tween that <paramref name="tween"/> makes and waits for its completion.</summary>
    public Sequence Then(Func<Tween> tween) => Add(Kind.Tween, 0f, tween, null);

    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public Sequence Wait(float seconds) => Add(Kind.Wait, seconds, null, null);

    /// <summary>Runs <paramref name="action"/> and goes straight on.</summary>
    public Sequence Do(Action action) => Add(Kind.Do, 0f, null, action);

    /// <summary>Starts what <paramref name="start"/> starts (a tween, a sound) and goes straight on without waiting for it.</summary>
    public Sequence Also(Action start) => Add(Kind.Also, 0f, null, start);

    /// <summary>
    /// Starts the tween that <paramref name="tween"/> makes and goes straight on; unlike
    /// <see cref="Also"/>, the tween belongs to the sequence: <see cref="Kill"/> ends it too.
    /// </summary>
    public Sequence With(Func<Tween> tween) => Add(Kind.With, 0f, tween, null);

    /// <summary>Runs the first step now; the rest follow one inside the other's completion.</summary>
    public Sequence Start()
    {
        if (_started)
        {
            throw new InvalidOperationException("a sequence is started once");
        }
        _started = true;
        RunFrom();
        return this;
    }

    /// <summary>Drops the steps not yet begun; the one under way finishes but nothing follows it.</summary>
    public void Stop()
    {
        IsDone = true;
        _current = null;
    }

    /// <summary>Drops the steps not yet begun and ends the one under way where it stands.</summary>
    public void Kill()
    {
        Tween? current = _current;
        Stop();
        current?.Kill();
        if (_alongside is not null)
        {
            foreach (Tween t in _alongside)
            {
                t.Kill();
            }
            _alongside.Clear();
        }
    }

    private Sequence Add(Kind kind, float seconds, Func<Tween>? tween, Action? action)
    {
        if (_started)
        {
            throw new InvalidOperationException("steps are added before the sequence starts");
        }
        _steps.Add((kind, seconds, tween, action));
        return this;
    }

    private void RunFrom()
    {
        while (!IsDone && _next < _steps.Count)
        {
            var step = _steps[_next++];
            switch (step.Kind)
            {
                case Kind.Do:
                case Kind.Also:
                    step.Action!();
                    continue;
                case Kind.With:
                    (_alongside ??= new()).Add(step.Tween!());
                    continue;
                case Kind.Tween:
                    _current = step.Tween!();
                    break;
                default:
                    _current = _tweens.Delay(step.Seconds, static () => { }, _owner);
                    break;
            }
            Tween waitingFor = _current;
            waitingFor.OnComplete(() =>
            {
                if (ReferenceEquals(_current, waitingFor))
                {
                    _current = null;
                    RunFrom();
                }
            });
            return;
        }
        if (_next >= _steps.Count)
        {
            IsDone = true;
        }
    }
}

/// <summary>
/// One running sequence at a time: a view that shows and hides owns one, and starting a show
/// or a hide through it kills whatever the previous one was still doing. Several slots can
/// be ended together with <see cref="KillAll"/>.
/// </summary>
public sealed class SequenceSlot
{
    private Sequence? _running;

    /// <summary>The sequence running now, or null.</summary>
    public Sequence? Running => _running is { IsDone: false } ? _running : null;

    /// <summary>Kills the sequence under way (if any), then starts <paramref name="next"/>.</summary>
    public Sequence Run(Sequence next)
    {
        _running?.Kill();
        _running = next;
        return next.Start();
    }

    /// <summary>Stops the sequence under way: its current step finishes, nothing follows.</summary>
    public void Stop() => _running?.Stop();

    /// <summary>Kills the sequence under way, its current step included.</summary>
    public void Kill() => _running?.Kill();

    public static void KillAll(params ReadOnlySpan<SequenceSlot> slots)
    {
        foreach (SequenceSlot slot in slots)
        {
            slot.Kill();
        }
    }
}
