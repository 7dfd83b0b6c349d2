using WhatFate.Platform;

namespace WhatFate.Game.Tests;

/// <summary>The looks laid over the travel stage: the night of the night journey, the phone's drawings.</summary>
public sealed class StageLookTests
{
    private const float F = StageRig.Frame;

    [Fact]
    public void The_night_shows_for_the_night_journey_only_and_goes_with_its_fade()
    {
        var rig = new StageRig();
        PanelGroup night = rig.Engine.AddComponent<PanelGroup>(rig.Child(rig.Stage.SceneObject, "Night", default));
        night.Alpha = 0f;
        rig.Engine.AddComponent(rig.Stage.SceneObject, new NightStage { travel = rig.Travel, night = [night] });

        rig.Travel.Sleep("Next");
        rig.RunUntil(1);
        Assert.Equal(1f, night.Alpha);
        rig.RunUntil(8);
        Assert.Equal(0f, night.Alpha);

        rig.Travel.GotoPharma("Next");
        foreach (double at in new[] { 9.0, 16.0, 27.0 })
        {
            rig.RunUntil(at);
            Assert.Equal(0f, night.Alpha);
        }
    }

    [Fact]
    public void A_journey_from_inside_the_phone_keeps_the_phone_drawings_until_the_stage_has_faded()
    {
        var rig = new StageRig();
        var own = new Sprite("travel_market");
        var phone = new Sprite("travel_phone_worlds");
        Image market = rig.Engine.AddComponent<Image>(rig.Travel.Market);
        market.Sprite = own;
        rig.Engine.AddComponent(rig.Stage.SceneObject, new StageLook { scenes = ["InsidePhone2"], stage = rig.Stage, images = [market], sprites = [phone] });
        rig.Host.Frame();
        Assert.Same(own, market.Sprite);

        rig.Engine.Scenes.OpenNew("InsidePhone2");
        rig.Host.Frame();
        Assert.Same(phone, market.Sprite);
        rig.Travel.GotoInsidePhone("Next");
        rig.At(rig.Time + 4.5 + F, () => rig.IsOpen("Next"), "load");
        Assert.Same(phone, market.Sprite);
        rig.RunUntil(rig.Time + 1.5);
        rig.Host.Frame();
        Assert.Equal(0f, rig.Stage.Alpha);
        Assert.Same(own, market.Sprite);
    }
}
