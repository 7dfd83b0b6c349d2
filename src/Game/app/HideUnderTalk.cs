using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Keeps a window's card out of the way of a conversation: once the mood view opens a
/// conversation while <see cref="window"/> is shown (Steve's quit talk over the quit window), the
/// card fades out and stays out until the window has been closed; the next opening of the window
/// shows it whole. It only reads the window and the view; the app opens and closes the window.
/// </summary>
public sealed class HideUnderTalk : Component
{
    /// <summary>The window the app opens and closes.</summary>
    public SceneObject window = null!;

    /// <summary>The card of the window, which steps back.</summary>
    public PanelGroup card = null!;

    public float fadeSeconds = 0.2f;

    private bool _stepped;

    protected override void OnUpdate(float dt)
    {
        if (!window.ActiveSelf)
        {
            _stepped = false;
            card.Alpha = 1f;
            return;
        }
        _stepped |= MoodUI.instance is { IsDestroyed: false, active: true };
        if (_stepped)
        {
            card.Alpha = MathF.Max(card.Alpha - (fadeSeconds > 0f ? dt / fadeSeconds : 1f), 0f);
        }
    }
}
