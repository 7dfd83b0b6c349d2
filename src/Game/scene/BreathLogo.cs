using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A logo that breathes for ever from its scene's start: its panel group rises to its peak over
/// 2.1 s (ease-out quad) and falls to 0 over 2.1 s (ease-in quad), again and again. The loop ends
/// with the object or when its tweens are cancelled. Needs a panel group on its own object.
/// </summary>
public sealed class BreathLogo : Component
{
    private const float HalfBreathSeconds = 2.1f;

    /// <summary>When true the logo breathes up to half opacity only.</summary>
    public bool almost;

    private PanelGroup _group = null!;

    protected override void OnStart()
    {
        if (GetComponent<PanelGroup>() is not { } group)
        {
            Engine.Log.Error("BreathLogo needs a panel group on its object");
            return;
        }
        _group = group;
        Breathe();
    }

    private void Breathe()
    {
        float peak = almost ? 0.5f : 1f;
        Engine.Tweens.Alpha(_group, peak, HalfBreathSeconds).SetEase(Ease.OutQuad).OnComplete(() =>
            Engine.Tweens.Alpha(_group, 0f, HalfBreathSeconds).SetEase(Ease.InQuad).OnComplete(Breathe));
    }
}
