/*
 * Calls the scene hooks of TriggerItems and checks their effect on the mood view of the overlay.
 * The hooks sit in a separately opened scene, so each call has to reach across scenes. Holds on
 * the conversation are counted in eventsLeft, which rises with a call and falls when its time is
 * up.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

// Hooks that reach the mood view, on the game's own overlay.
public sealed class OverlayHookTests
{
    [Fact]
    public void Showing_Aelia_holds_the_conversation_a_second_per_call()
    {
        var rig = new OverlayRig();
        TriggerItems hooks = Hooks(rig);
        PanelGroup aelia = rig.Mood.AeliaCanvas!.GetComponent<PanelGroup>()!;

        hooks.ShowAeliaMood();
        rig.Host.RunFrames(30);
        // Called while the first hold is still running. The two overlap instead of queueing: the
        // first ends half a second from here and the second a full second from here.
        hooks.ShowAeliaMood();
        Assert.Equal(2, rig.Mood.eventsLeft);
        Assert.True(rig.Mood.AeliaCanvas.ActiveSelf);
        double t = rig.Time;
        rig.At(t + 0.5, () => rig.Mood.eventsLeft == 1, "first hold ends");
        rig.At(t + 1, () => rig.Mood.eventsLeft == 0, "second hold ends");
        Assert.Equal(1f, aelia.Alpha);
    }

    [Fact]
    public void Hiding_Aelia_fades_her_out_then_hides_her_while_holding()
    {
        var rig = new OverlayRig();
        TriggerItems hooks = Hooks(rig);
        hooks.ShowAeliaMood();
        // Lets the hold from showing her run out, so the count below belongs to the hiding alone.
        rig.RunUntil(2);
        PanelGroup aelia = rig.Mood.AeliaCanvas!.GetComponent<PanelGroup>()!;

        hooks.HideAeliaMood();
        Assert.Equal(1, rig.Mood.eventsLeft);
        rig.At(3, () => !rig.Mood.AeliaCanvas.ActiveSelf, "hidden");
        Assert.Equal(0f, aelia.Alpha);
        Assert.Equal(0, rig.Mood.eventsLeft);
    }

    [Fact]
    public void The_story_flags_are_set_and_stay_set()
    {
        var rig = new OverlayRig();
        TriggerItems hooks = Hooks(rig);

        hooks.ActivateSecondPlayer();
        // The repeated call shows that the flag is set, not toggled.
        hooks.ActivateSecondPlayer();
        Assert.True(rig.Mood.AeliaSecondPlayer);
        Assert.False(rig.Mood.AeliaSpecial);
        hooks.ActivateAealiaSpecial();
        Assert.True(rig.Mood.AeliaSpecial);
        Assert.True(rig.Mood.AeliaSecondPlayer);
    }

    [Fact]
    public void FonduBlanc_whitens_the_cover_and_leaves_its_opacity()
    {
        var rig = new OverlayRig();
        // Read before the call, since only the colour may change.
        float alpha = rig.Mood.fondu!.Alpha;
        Hooks(rig).FonduBlanc();
        Assert.Equal(Color.White, rig.Mood.fondu.GetComponent<Image>()!.Color);
        Assert.Equal(alpha, rig.Mood.fondu.Alpha);
    }

    private static TriggerItems Hooks(OverlayRig rig)
    {
        Scene scene = rig.Engine.Scenes.OpenNew("Place");
        SceneObject o = rig.Engine.CreateObject("Hooks", null, scene);
        return (TriggerItems)rig.Engine.AddComponent(o, new TriggerItems { sceneName = "Next" });
    }
}
