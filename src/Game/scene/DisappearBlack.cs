using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>A cover that scene data fades to half opacity. Needs a panel group on its own object.</summary>
public sealed class DisappearBlack : Component
{
    private const float FadeSeconds = 0.5f;

    /// <summary>Fades the cover to 0.5 (not 0) over half a second; it stays there, active and in place.</summary>
    public void poof()
    {
        if (GetComponent<PanelGroup>() is { } group)
        {
            Engine.Tweens.Alpha(group, 0.5f, FadeSeconds);
        }
    }
}
