using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Parameterless hooks for scene data (buttons, timelines, dialogue-line event lists) that reach
/// the item transitions, the journeys and the mood view through their <c>instance</c>, looked up
/// at each call. Journeys load <see cref="sceneName"/>; a scene may hold several of these, each
/// with its own destination. A missing target makes the hook do nothing.
/// </summary>
public sealed class TriggerItems : Component
{
    private const float AeliaFadeSeconds = 1f;

    /// <summary>The scene that a journey started here loads at its end; passed on unchanged.</summary>
    public string sceneName = null!;

    public void OldPhone() => Items.instance?.OldPhoneTransition();
    public void Raviol() => Items.instance?.RaviolTransition();
    public void Splint() => Items.instance?.splintPhoneTransition();
    public void BrokenPhone() => Items.instance?.brokenPhoneTransition();
    public void SplintReverse() => Items.instance?.splintTransitionInverse();
    public void NewPhone() => Items.instance?.NewPhoneTransition();
    public void NewPhoneReverse() => Items.instance?.NewPhoneTransitionInverse();
    public void Crutches() => Items.instance?.crutchesTransition();

    /// <summary>Plays the forward crutches transition, as <see cref="Crutches"/> does: scene data relies on it.</summary>
    public void CrutchesReverse() => Items.instance?.crutchesTransition();

    public void Pills() => Items.instance?.pillsTransition();
    public void PillsReverse() => Items.instance?.pillsTransitionInverse();
    public void BananaReverse() => Items.instance?.BananaReverse();
    public void StoveReverse() => Items.instance?.StoveReverse();

    public void GotoPharma() => Travel.instance?.GotoPharma(sceneName);
    public void GotoApp() => Travel.instance?.GotoApp(sceneName);
    public void GotoOutsidePhone() => Travel.instance?.GotoOutsidePhone(sceneName);
    public void GotoNight() => Travel.instance?.Sleep(sceneName);
    public void GotoAccident() => Travel.instance?.GotoAccident(sceneName);
    public void GotoHouse1Midi() => Travel.instance?.GotoHouse1Midi(sceneName);
    public void GotoInsidePhone() => Travel.instance?.GotoInsidePhone(sceneName);

    /// <summary>The mood view's cover turns white at once; its opacity stays.</summary>
    public void FonduBlanc() => MoodUI.instance?.FonduBlanc();

    /// <summary>Aelia's panel fades in over 1 s while the conversation is held for that second.</summary>
    public void ShowAeliaMood()
    {
        MoodUI.instance?.ShowAeliaCanvas(AeliaFadeSeconds);
        MoodUI.instance?.EventForSeconds(AeliaFadeSeconds);
    }

    /// <summary>Aelia's panel fades out over 1 s (then is deactivated) while the conversation is held for that second.</summary>
    public void HideAeliaMood()
    {
        MoodUI.instance?.HideAeliaCanvas(AeliaFadeSeconds);
        MoodUI.instance?.EventForSeconds(AeliaFadeSeconds);
    }

    /// <summary>From now on the app runs in its second-player mode; nothing here clears the flag.</summary>
    public void ActivateSecondPlayer()
    {
        if (MoodUI.instance is { } mood)
        {
            mood.AeliaSecondPlayer = true;
        }
    }

    /// <summary>From now on the app runs in its special mode; nothing here clears the flag.</summary>
    public void ActivateAealiaSpecial()
    {
        if (MoodUI.instance is { } mood)
        {
            mood.AeliaSpecial = true;
        }
    }
}
