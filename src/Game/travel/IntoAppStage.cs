using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The picture of the journey into the app, which it only watches: while the stage is on that
/// journey (<see cref="Travel.IntoApp"/>, whose stage stays transparent over the white cover) its
/// panel group waits <see cref="delaySeconds"/> (the cover turning white), fades in over
/// <see cref="fadeInSeconds"/> and <see cref="phone"/> draws near, from
/// <see cref="scaleFrom"/> to <see cref="scaleTo"/> over <see cref="journeySeconds"/> (reduce
/// motion keeps it still at its full size); once the app's scene is in, it fades out over
/// <see cref="fadeOutSeconds"/> onto the app. Opacity and scale only: the trace is unchanged.
/// </summary>
public sealed class IntoAppStage : Component
{
    public Travel travel = null!;

    /// <summary>The part that draws near: the phone.</summary>
    public SceneObject phone = null!;

    public float delaySeconds = 0.4f;
    public float fadeInSeconds = 0.8f;
    public float fadeOutSeconds = 0.6f;
    public float journeySeconds = 3f;
    public float scaleFrom = 0.85f;
    public float scaleTo = 1.1f;

    private PanelGroup _group = null!;
    private float _shown;
    private float _on;

    protected override void OnCreate() => _group = GetComponent<PanelGroup>()!;

    protected override void OnUpdate(float dt)
    {
        _on = travel.IntoApp ? _on + dt : 0f;
        bool on = _on > delaySeconds;
        float alpha = on
            ? MathF.Min(1f, _group.Alpha + dt / fadeInSeconds)
            : MathF.Max(0f, _group.Alpha - dt / fadeOutSeconds);
        if (alpha != _group.Alpha)
        {
            _group.Alpha = alpha;
        }
        if (on)
        {
            _shown = alpha <= dt / fadeInSeconds ? 0f : _shown + dt;
        }
        float t = Math.Clamp(_shown / journeySeconds, 0f, 1f);
        float scale = Engine.Accessibility.ReduceMotion ? scaleTo : scaleFrom + (scaleTo - scaleFrom) * (1f - (1f - t) * (1f - t));
        phone.Rect.LocalScale = new Vector3(scale, scale, 1f);
    }
}
