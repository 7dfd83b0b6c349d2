/*
 * Checks the parameterless hooks of TriggerItems, which start item flights and journeys. Hooks
 * attaches a trigger to the world that StageRig builds, and the tests then read the carrier's
 * picture and position or wait for scene loads. The rig's stage and carrier are shared by the
 * triggers a test adds, while each trigger holds its own target scene.
 */
using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

public sealed class TriggerItemsTests
{
    /// <summary>
    /// The flag gives the expected side of the start, not the hook's name: CrutchesReverse is
    /// expected at -900, just like Crutches.
    /// </summary>
    [Theory]
    [InlineData("OldPhone", "oldPhone", true)]
    [InlineData("Raviol", "raviol", true)]
    [InlineData("Splint", "splint", true)]
    [InlineData("BrokenPhone", "brokenPhone", true)]
    [InlineData("SplintReverse", "splint", false)]
    [InlineData("NewPhone", "newPhone", true)]
    [InlineData("NewPhoneReverse", "newPhone", false)]
    [InlineData("Crutches", "crutches", true)]
    [InlineData("CrutchesReverse", "crutches", true)]
    [InlineData("Pills", "pills", true)]
    [InlineData("PillsReverse", "pills", false)]
    [InlineData("BananaReverse", "banana", false)]
    [InlineData("StoveReverse", "stove", false)]
    public void Item_hooks_fly_their_picture(string hook, string picture, bool forward)
    {
        var rig = new StageRig();
        TriggerItems trigger = Hooks(rig, "Next");
        // The hook is found by its name as text, so renaming one breaks its row at run time, not
        // at build time. No frame runs before the checks: the picture and start position must be
        // set within the call.
        typeof(TriggerItems).GetMethod(hook)!.Invoke(trigger, null);

        Assert.Equal([picture], ItemsRig.Shown(rig.Items));
        Vector2 start = forward ? new(-900, 300) : new(900, 300);
        Assert.Equal(start, rig.Items.Truc.Rect.AnchoredPosition);
    }

    [Fact]
    public void Two_hooks_send_their_journeys_to_their_own_scenes_and_both_run()
    {
        var rig = new StageRig();
        Hooks(rig, "Next").GotoApp();
        Hooks(rig, "Other").GotoHouse1Midi();

        rig.At(3 + StageRig.Frame, () => rig.IsOpen("Next"), "the app journey's load");
        rig.At(4.5 + StageRig.Frame, () => rig.IsOpen("Other"), "the house journey's load");
        // The second load has replaced the scene opened by the first, so both journeys ran to
        // their end.
        Assert.False(rig.IsOpen("Next"));
    }

    private static TriggerItems Hooks(StageRig rig, string sceneName)
    {
        SceneObject o = rig.Engine.CreateObject("Hooks", null, rig.Engine.Scenes.Open[^1]);
        return (TriggerItems)rig.Engine.AddComponent(o, new TriggerItems { sceneName = sceneName });
    }
}
