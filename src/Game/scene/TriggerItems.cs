using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Parameterless hooks for scene data (buttons, timelines, dialogue-line event lists) that reach
/// the item transitions, the journeys and the mood view through their <c>instance</c>, looked up
/// at each call. Journeys load <see cref="sceneName"/>, or when it is left out the scene of the
/// route's next place (<see cref="Route"/>); a scene may hold several of these, each with its own
/// destination. A missing target makes the hook do nothing.
/// </summary>
public sealed class TriggerItems : Component
{
    private const float AeliaFadeSeconds = 1f;

    /// <summary>
    /// The scene that a journey started here loads at its end, passed on unchanged; left out in
    /// the places of the story, whose journeys lead to the route's next place.
    /// </summary>
    public string? sceneName;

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

    /// <summary>Starts a journey on the travel stage to where this hook leads; none without a stage or a destination.</summary>
    private void Journey(Action<Travel, string> go)
    {
        if (Travel.instance is { } travel && Route.Destination(this, sceneName) is { } scene)
        {
            go(travel, scene);
        }
    }

    /// <summary>The journey to the pharmacy, then loads <see cref="sceneName"/>.</summary>
    public void GotoPharma() => Journey(static (t, scene) => t.GotoPharma(scene));
    /// <summary>The journey into the app, then loads <see cref="sceneName"/>.</summary>
    public void GotoApp() => Journey(static (t, scene) => t.GotoApp(scene));
    /// <summary>The journey out of the phone, then loads <see cref="sceneName"/>.</summary>
    public void GotoOutsidePhone() => Journey(static (t, scene) => t.GotoOutsidePhone(scene));
    /// <summary>Night falls (the sleep journey), then loads <see cref="sceneName"/>.</summary>
    public void GotoNight() => Journey(static (t, scene) => t.Sleep(scene));
    /// <summary>The journey to the accident, then loads <see cref="sceneName"/>.</summary>
    public void GotoAccident() => Journey(static (t, scene) => t.GotoAccident(scene));
    /// <summary>The journey to the house at noon, then loads <see cref="sceneName"/>.</summary>
    public void GotoHouse1Midi() => Journey(static (t, scene) => t.GotoHouse1Midi(scene));
    /// <summary>The journey into the phone, then loads <see cref="sceneName"/>.</summary>
    public void GotoInsidePhone() => Journey(static (t, scene) => t.GotoInsidePhone(scene));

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
