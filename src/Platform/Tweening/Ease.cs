namespace WhatFate.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    OutCubic,
    InQuart,
    OutQuart,
}

/// <summary>The easing curves: pure functions from progress 0..1 to eased progress 0..1.</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => -t * (t - 2f),
        Ease.OutCubic => (t - 1f) * (t - 1f) * (t - 1f) + 1f,
        Ease.InQuart => t * t * t * t,
        Ease.OutQuart => -((t - 1f) * (t - 1f) * (t - 1f) * (t - 1f) - 1f),
        _ => t,
    };
}
