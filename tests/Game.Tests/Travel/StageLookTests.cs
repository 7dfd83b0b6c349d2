/*
 * Steps the travel stage through game time on a StageRig and reads how its overlays look at chosen
 * moments. Each test builds a rig of its own, adds one look component to the stage, then starts a
 * journey or opens a scene and checks an alpha, a scale or a sprite. Times given to RunUntil count
 * from the rig's start, not from the journey's, so within a test they must keep growing.
 */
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
        // Starts hidden, so the 1 read later can only come from NightStage raising it.
        night.Alpha = 0f;
        rig.Engine.AddComponent(rig.Stage.SceneObject, new NightStage { travel = rig.Travel, night = [night] });

        rig.Travel.Sleep("Next");
        rig.RunUntil(1);
        Assert.Equal(1f, night.Alpha);
        rig.RunUntil(8);
        Assert.Equal(0f, night.Alpha);

        rig.Travel.GotoPharma("Next");
        // The clock already stands at 8 here, so these moments are 1, 8 and 19 seconds into the
        // second journey.
        foreach (double at in new[] { 9.0, 16.0, 27.0 })
        {
            rig.RunUntil(at);
            Assert.Equal(0f, night.Alpha);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_journey_into_the_app_shows_its_picture_over_the_white_and_no_other_journey_does(bool reduceMotion)
    {
        var rig = new StageRig();
        rig.Engine.Accessibility.ReduceMotion = reduceMotion;
        SceneObject root = rig.Child(rig.Stage.SceneObject, "IntoApp", default);
        PanelGroup picture = rig.Engine.AddComponent<PanelGroup>(root);
        picture.Alpha = 0f;
        SceneObject phone = rig.Child(root, "Phone", default);
        rig.Engine.AddComponent(root, new IntoAppStage { travel = rig.Travel, phone = phone });

        rig.Travel.GotoApp("Next");
        rig.RunUntil(0.3);
        Assert.Equal(0f, picture.Alpha); // the cover turns white first
        rig.RunUntil(1.5);
        // Both scales are read before the load just after 3 seconds, while the picture is fully
        // shown, so they differ only by the phone's own movement.
        float near = phone.Rect.LocalScale.X;
        Assert.Equal(1f, picture.Alpha);
        rig.RunUntil(2.9);
        Assert.Equal(1f, picture.Alpha);
        Assert.True(reduceMotion ? phone.Rect.LocalScale.X == near : phone.Rect.LocalScale.X > near, "it draws near unless motion is reduced");
        rig.At(3 + F, () => rig.IsOpen("Next"), "load");
        rig.RunUntil(4.5);
        Assert.Equal(0f, picture.Alpha);

        rig.Travel.GotoPharma("Next");
        foreach (double at in new[] { 6.0, 12.0, 20.0 })
        {
            rig.RunUntil(at);
            Assert.Equal(0f, picture.Alpha);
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
        // Images and sprites pair up by index: the sprite is what the image shows while a listed
        // scene is open.
        rig.Engine.AddComponent(rig.Stage.SceneObject, new StageLook { scenes = ["InsidePhone2"], stage = rig.Stage, images = [market], sprites = [phone] });
        rig.Host.Frame();
        Assert.Same(own, market.Sprite);

        rig.Engine.Scenes.OpenNew("InsidePhone2");
        rig.Host.Frame();
        Assert.Same(phone, market.Sprite);
        rig.Travel.GotoInsidePhone("Next");
        rig.At(rig.Time + 4.5 + F, () => rig.IsOpen("Next"), "load");
        // The listed scene has given way to Next, but the stage still covers the screen, so a swap
        // now would be seen.
        Assert.Same(phone, market.Sprite);
        rig.RunUntil(rig.Time + 1.5);
        // One further frame lets StageLook act on a stage alpha that has already reached 0.
        rig.Host.Frame();
        Assert.Equal(0f, rig.Stage.Alpha);
        Assert.Same(own, market.Sprite);
    }

    [Fact]
    public void A_journey_arriving_in_such_a_scene_keeps_its_own_drawings_until_its_stage_has_faded()
    {
        var rig = new StageRig();
        var own = new Sprite("travel_day");
        var inside = new Sprite("travel_pharmacy_day");
        Image strip = rig.Engine.AddComponent<Image>(rig.Child(rig.Stage.SceneObject, "Strip", default));
        strip.Sprite = own;
        rig.Engine.AddComponent(rig.Stage.SceneObject, new StageLook { scenes = ["House1Midi"], stage = rig.Stage, images = [strip], sprites = [inside] });
        // Set before the scene opens, so StageLook meets the listed scene with the stage still
        // visible and has to wait.
        rig.Stage.Alpha = 0.6f; // the journey that arrives, fading out over the scene
        rig.Engine.Scenes.OpenNew("House1Midi");
        rig.Host.Frame();
        Assert.Same(own, strip.Sprite);
        rig.Stage.Alpha = 0f;
        rig.Host.Frame();
        Assert.Same(inside, strip.Sprite);
    }
}
