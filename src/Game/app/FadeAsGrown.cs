using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Steps its object out of the way of a picture that grows over it (the confirm card before the
/// held warp button): its panel group is at 1 while <see cref="grower"/>'s scale is at most
/// <see cref="fromScale"/>, at 0 from <see cref="toScale"/> on, and eases between, so its text is
/// gone before the grown picture reaches it and comes back as the picture shrinks. Opacity only:
/// the trace is unchanged.
/// </summary>
public sealed class FadeAsGrown : Component
{
    /// <summary>What grows (its layout rectangle's x scale is read).</summary>
    public SceneObject grower = null!;

    public float fromScale = 2f;
    public float toScale = 2.8f;

    protected override void OnUpdate(float dt)
    {
        if (GetComponent<PanelGroup>() is not { } group)
        {
            return;
        }
        float t = Math.Clamp((MathF.Abs(grower.Rect.LocalScale.X) - fromScale) / MathF.Max(toScale - fromScale, 0.001f), 0f, 1f);
        float alpha = 1f - t * t * (3f - 2f * t);
        if (alpha != group.Alpha)
        {
            group.Alpha = alpha;
        }
    }
}
