using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The ending screen, from its creation: the app music starts, the screen fades in over 2 s, and
/// 6 s after that the three texts fade in one after the other (0.8 s each, 2.5 s apart, each wait
/// starting when the previous fade completes): at 8, 11.3 and 14.6 s. Nothing is hidden again.
/// The texts' card (<see cref="backing"/>, when scene data gives one) comes with the first.
/// Needs a panel group on its own object; <see cref="MusiqueManager"/> must already exist.
/// </summary>
public sealed class SHowEnding : Component
{
    private const float ScreenFadeSeconds = 2f;
    private const float FirstTextWaitSeconds = 6f;
    private const float TextWaitSeconds = 2.5f;
    private const float TextFadeSeconds = 0.8f;

    public PanelGroup text1 = null!;
    public PanelGroup text2 = null!;
    public PanelGroup text3 = null!;

    /// <summary>What the texts stand on, hidden until the first text fades in with it; none when unset.</summary>
    public PanelGroup? backing;

    protected override void OnCreate()
    {
        if (GetComponent<PanelGroup>() is not { } screen || text1 is null || text2 is null || text3 is null)
        {
            Engine.Log.Error("SHowEnding needs a panel group on its object and three texts");
            return;
        }
        screen.Alpha = 0f;
        text1.Alpha = 0f;
        text2.Alpha = 0f;
        text3.Alpha = 0f;
        if (backing is not null)
        {
            backing.Alpha = 0f;
        }
        MusiqueManager.instance?.PlayMusic(2);
        Tweener tweens = Engine.Tweens;
        tweens.Sequence(SceneObject)
            .Then(() => tweens.Alpha(screen, 1f, ScreenFadeSeconds))
            .Wait(FirstTextWaitSeconds)
            .Also(() => { if (backing is not null) { tweens.Alpha(backing, 1f, TextFadeSeconds); } })
            .Then(() => tweens.Alpha(text1, 1f, TextFadeSeconds))
            .Wait(TextWaitSeconds)
            .Then(() => tweens.Alpha(text2, 1f, TextFadeSeconds))
            .Wait(TextWaitSeconds)
            .Then(() => tweens.Alpha(text3, 1f, TextFadeSeconds))
            .Start();
    }
}
