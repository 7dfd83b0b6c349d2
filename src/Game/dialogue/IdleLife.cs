using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A portrait's life while it is on screen: it breathes (its height swells by
/// <see cref="breathShare"/> and back every <see cref="breathSeconds"/>, from its feet) and
/// blinks (<see cref="lids"/>, a picture of closed eyelids over each expression with open eyes,
/// shown for <see cref="blinkSeconds"/> at the intervals of <see cref="blinkGaps"/>, taken in
/// turn from <see cref="phaseSeconds"/> on). It moves only pictures' scale and opacity, which no
/// trace records, and takes no random numbers, so every traced event stays as it was; reduce
/// motion stills it. The lids take the colour of the face they close (grey while listening), and
/// so does each picture of <see cref="follow"/>. Both lists are read when the portrait starts.
/// </summary>
public sealed class IdleLife : Component
{
    public List<Image> lids = new();

    /// <summary>Pictures under an expression that take its colour as it is dimmed and lit (the body below the chest).</summary>
    public List<Image> follow = new();

    public float breathShare = 0.01f;
    public float breathSeconds = 3.8f;
    public float blinkSeconds = 0.14f;
    public List<float> blinkGaps = new() { 3.2f, 4.6f, 2.7f, 5.1f, 3.8f };

    /// <summary>Where this portrait's blinks begin in the pattern, so two portraits do not blink together.</summary>
    public float phaseSeconds;

    private double _seconds;
    private float _written = float.NaN;
    private float _factor = 1f;

    // Each picture beside the face whose colour it takes (its parent's), read when the portrait starts.
    private (Image Part, Image? Face)[] _lids = [];
    private (Image Part, Image? Face)[] _follow = [];

    protected override void OnStart()
    {
        _lids = Faces(lids);
        _follow = Faces(follow);
    }

    protected override void OnUpdate(float dt)
    {
        bool still = Engine.Accessibility.ReduceMotion;
        _seconds += dt;
        float breath = still ? 1f : 1f + breathShare * 0.5f * (1f - MathF.Cos((float)(_seconds / breathSeconds * 2 * Math.PI)));
        Breathe(breath);
        bool closed = !still && Blinking(_seconds + phaseSeconds);
        foreach ((Image lid, Image? face) in _lids)
        {
            Color colour = face?.Color ?? Color.White;
            lid.Color = colour.WithAlpha(closed ? colour.A : 0f);
        }
        foreach ((Image part, Image? face) in _follow)
        {
            part.Color = face?.Color ?? Color.White;
        }
    }

    private static (Image Part, Image? Face)[] Faces(List<Image> parts) =>
        parts.Select(static p => (p, p.SceneObject.Parent?.GetComponent<Image>())).ToArray();

    /// <summary>
    /// Scales the portrait's height by <paramref name="factor"/> over the scale it is given: one
    /// set since the last frame (the talking or listening look) is taken as it stands.
    /// </summary>
    private void Breathe(float factor)
    {
        Vector3 scale = Rect.LocalScale;
        float given = scale.Y == _written ? scale.Y / _factor : scale.Y;
        _factor = factor;
        _written = given * factor;
        if (_written != scale.Y)
        {
            Rect.LocalScale = new Vector3(scale.X, _written, scale.Z);
        }
    }

    private bool Blinking(double seconds)
    {
        float cycle = 0f;
        foreach (float gap in blinkGaps)
        {
            cycle += gap;
        }
        if (cycle <= 0f)
        {
            return false;
        }
        double at = seconds % cycle;
        foreach (float gap in blinkGaps)
        {
            if (at < gap)
            {
                return at >= gap - blinkSeconds;
            }
            at -= gap;
        }
        return false;
    }
}
