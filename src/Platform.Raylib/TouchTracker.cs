using System.Numerics;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Turns the touch points present each frame into touches with phases: a new id began, a known
/// one moved or stayed, and one that is gone ended at its last position.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _previous = new();
    private readonly Dictionary<int, Vector2> _current = new();

    /// <summary>Fills <paramref name="input"/> with this frame's touches, in the order given, ended ones last.</summary>
    public void Update(IReadOnlyList<(int Id, Vector2 Position)> points, InputFrame input)
    {
        _current.Clear();
        // An index loop: enumerating the list through its interface would allocate every frame.
        for (int i = 0; i < points.Count; i++)
        {
            (int id, Vector2 at) = points[i];
            if (!_current.TryAdd(id, at))
            {
                continue;
            }
            TouchPhase phase = !_previous.TryGetValue(id, out Vector2 before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, at) > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            input.AddTouch(new Touch(id, phase, at));
        }
        foreach ((int id, Vector2 at) in _previous)
        {
            if (!_current.ContainsKey(id))
            {
                input.AddTouch(new Touch(id, TouchPhase.Ended, at));
            }
        }
        _previous.Clear();
        foreach ((int id, Vector2 at) in _current)
        {
            _previous[id] = at;
        }
    }
}
