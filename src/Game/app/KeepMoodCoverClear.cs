using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Keeps the mood view's cover transparent for a while, over the app. A conversation shown in
/// the app (Steve's quit talk) ends with the view fading its cover in, which would leave the
/// app black; bound to that conversation's empty last line, whose events run in the very frame
/// the view hides, this clears the cover every frame after the view's own fade, until the fade
/// (0.6 s) is over.
/// </summary>
public sealed class KeepMoodCoverClear : Component
{
    /// <summary>From the next frame on, for <paramref name="seconds"/>, the cover is cleared after every fade step.</summary>
    public void ForSeconds(float seconds)
    {
        // The extra frame puts this tween after the cover's fade in the frame order, so it writes last.
        Engine.Tweens.Delay(0f, () =>
            Engine.Tweens.Number(() => 0f, 0f, seconds, _ => MoodUI.instance?.InstHideBlanc(), SceneObject), SceneObject);
    }
}
