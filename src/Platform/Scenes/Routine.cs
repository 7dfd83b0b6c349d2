namespace WhatFate.Platform;

/// <summary>
/// What a timed routine waits for before its next step. Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait ForLoad(SceneLoad load) => new WaitLoad(load);

    /// <summary>Called once per frame while the routine waits; true when it may go on.</summary>
    internal abstract bool Tick(float dt);

    private sealed class WaitSeconds(float seconds) : Wait
    {
        // A NaN wait is no wait: it would otherwise never end. Summed in double, like tween time,
        // so a long wait of many short frames does not end a frame late.
        private double _left = float.IsNaN(seconds) ? 0.0 : seconds;

        internal override bool Tick(float dt)
        {
            _left -= dt;
            return _left <= 1e-5;
        }
    }

    private sealed class WaitLoad(SceneLoad load) : Wait
    {
        internal override bool Tick(float dt) => load.IsDone;
    }
}

/// <summary>A running timed routine; it ends with its steps or with its component's object.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait?> Steps { get; }
    internal Wait? Current;
    internal long BornFrame;
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Resumes timed routines once per frame, after tweens and delayed calls.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait?> steps)
    {
        var routine = new Routine(owner, steps) { BornFrame = _engine.FrameIndex };
        _routines.Add(routine);
        Step(routine, _engine);
        return routine;
    }

    /// <summary>Resumes routines; while paused, only those of overlay scenes.</summary>
    internal void Advance(float dt, bool paused = false)
    {
        int count = _routines.Count;
        long frame = _engine.FrameIndex;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }
            if (r.Owner.SceneObject.Destroyed)
            {
                r.IsDone = true;
                continue;
            }
            if (r.BornFrame == frame || !Engine.Runs(r.Owner.SceneObject, paused))
            {
                continue;
            }
            if (r.Current is null || r.Current.Tick(dt))
            {
                Step(r, _engine);
            }
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private static void Step(Routine r, Engine engine)
    {
        if (r.IsDone)
        {
            return;
        }
        try
        {
            if (r.Steps.MoveNext())
            {
                r.Current = r.Steps.Current;
                return;
            }
        }
        catch (Exception e) when (engine.CatchComponentErrors)
        {
            engine.ReportError(r.Owner, "routine", e);
        }
        r.IsDone = true;
    }
}
