using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A cover that clears when its scene starts: opaque at once, then faded to 0 over 1.5 s. It stays
/// active at 0 afterwards with its input settings untouched. Needs a panel group on its own object.
/// </summary>
public sealed class StartFade : Component
{
    private const float FadeSeconds = 1.5f;

    protected override void OnStart()
    {
        if (GetComponent<PanelGroup>() is not { } group)
        {
            Engine.Log.Error("StartFade needs a panel group on its object");
            return;
        }
        group.Alpha = 1f;
        Engine.Tweens.Alpha(group, 0f, FadeSeconds);
    }
}
