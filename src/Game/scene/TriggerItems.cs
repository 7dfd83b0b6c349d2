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

    /// <summary>The old phone flies across the screen.</summary>
    public void OldPhone() => Items.instance?.OldPhoneTransition();
    /// <summary>The can of ravioli flies across the screen.</summary>
    public void Raviol() => Items.instance?.RaviolTransition();
    /// <summary>The splint flies across the screen.</summary>
    public void Splint() => Items.instance?.splintPhoneTransition();
    /// <summary>The broken phone flies across the screen.</summary>
    public void BrokenPhone() => Items.instance?.brokenPhoneTransition();
    /// <summary>The splint flies across the screen the other way.</summary>
    public void SplintReverse() => Items.instance?.splintTransitionInverse();
    /// <summary>The new phone flies across the screen.</summary>
    public void NewPhone() => Items.instance?.NewPhoneTransition();
    /// <summary>The new phone flies across the screen the other way.</summary>
    public void NewPhoneReverse() => Items.instance?.NewPhoneTransitionInverse();
    /// <summary>The crutches fly across the screen.</summary>
    public void Crutches() => Items.instance?.crutchesTransition();

    /// <summary>Plays the forward crutches transition, as <see cref="Crutches"/> does: scene data relies on it.</summary>
    public void CrutchesReverse() => Items.instance?.crutchesTransition();

    /// <summary>The pills fly across the screen.</summary>
    public void Pills() => Items.instance?.pillsTransition();
    /// <summary>The pills fly across the screen the other way.</summary>
    public void PillsReverse() => Items.instance?.pillsTransitionInverse();
    /// <summary>The banana flies across the screen the other way.</summary>
    public void BananaReverse() => Items.instance?.BananaReverse();
    /// <summary>The stove flies across the screen the other way.</summary>
    public void StoveReverse() => Items.instance?.StoveReverse();

    /// <summary>The journey to the pharmacy, then loads <see cref="sceneName"/>.</summary>
    public void GotoPharma() => Travel.instance?.GotoPharma(sceneName);
    /// <summary>The journey into the app, then loads <see cref="sceneName"/>.</summary>
    public void GotoApp() => Travel.instance?.GotoApp(sceneName);
    /// <summary>The journey out of the phone, then loads <see cref="sceneName"/>.</summary>
    public void GotoOutsidePhone() => Travel.instance?.GotoOutsidePhone(sceneName);
    /// <summary>Night falls (the sleep journey), then loads <see cref="sceneName"/>.</summary>
    public void GotoNight() => Travel.instance?.Sleep(sceneName);
    /// <summary>The journey to the accident, then loads <see cref="sceneName"/>.</summary>
    public void GotoAccident() => Travel.instance?.GotoAccident(sceneName);
    /// <summary>The journey to the house at noon, then loads <see cref="sceneName"/>.</summary>
    public void GotoHouse1Midi() => Travel.instance?.GotoHouse1Midi(sceneName);
    /// <summary>The journey into the phone, then loads <see cref="sceneName"/>.</summary>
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
