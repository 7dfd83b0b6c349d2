namespace WhatFate.Platform;

/// <summary>
/// Turns a thumbstick into D-pad steps: pushing it past <see cref="PressAt"/> along its main axis
/// is one press of that direction; held there, the press repeats after <see cref="RepeatAfterSeconds"/>
/// and then every <see cref="RepeatEverySeconds"/>; it must come back under <see cref="ReleaseAt"/>
/// before the next push counts (so a stick resting near the edge does not chatter).
/// Axes run from −1 to 1, x to the right and y downwards, as pads report them.
/// </summary>
public sealed class StickSteps
{
    public const float PressAt = 0.5f;
    public const float ReleaseAt = 0.3f;
    public const double RepeatAfterSeconds = 0.5;
    public const double RepeatEverySeconds = 0.18;

    private PadButton? _held;
    private double _nextRepeat;

    /// <summary>The direction pressed now (a push or a repeat), or null; call once per frame.</summary>
    public PadButton? Update(float x, float y, double nowSeconds)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            x = y = 0;
        }
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (_held is not null)
        {
            if (MathF.Max(ax, ay) < ReleaseAt)
            {
                _held = null;
                return null;
            }
            PadButton now = Direction(x, y);
            if (MathF.Max(ax, ay) >= PressAt && now != _held)
            {
                return Push(now, nowSeconds);
            }
            if (nowSeconds >= _nextRepeat)
            {
                _nextRepeat = nowSeconds + RepeatEverySeconds;
                return _held;
            }
            return null;
        }
        return MathF.Max(ax, ay) >= PressAt ? Push(Direction(x, y), nowSeconds) : null;
    }

    private PadButton Push(PadButton direction, double nowSeconds)
    {
        _held = direction;
        _nextRepeat = nowSeconds + RepeatAfterSeconds;
        return direction;
    }

    private static PadButton Direction(float x, float y) =>
        MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? PadButton.Right : PadButton.Left) : (y > 0 ? PadButton.Down : PadButton.Up);
}
