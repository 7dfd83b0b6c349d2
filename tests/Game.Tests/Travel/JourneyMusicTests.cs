/*
 * Times the music and the phone's ring during journeys, using the game's real overlay scene loaded
 * by OverlayRig. Each test lets the overlay settle until Start, begins a journey and then checks
 * moments counted from there. Checks must follow in time order, since the host only runs forward.
 */
namespace WhatFate.Game.Tests;

// Journeys on the game's own stage, with the music manager of the overlay.
public sealed class JourneyMusicTests
{
    private const float F = Timing.Frame;
    private const double Start = 2;

    [Fact]
    public void Outside_phone_falls_silent_from_16_s_and_rings_at_17_s()
    {
        var rig = new OverlayRig();
        rig.RunUntil(Start);
        Assert.True(rig.MusicSource.IsPlaying);
        rig.Travel.GotoOutsidePhone("Next");

        rig.RunUntil(Start + 15);
        // Still audible one second before the expected silence, so the music is not cut when the
        // journey starts.
        Assert.True(rig.MusicSource.Volume > 0f);
        rig.At(Start + 16 + F, () => !rig.MusicSource.IsPlaying, "silence");
        Assert.Equal(0f, rig.MusicSource.Volume);
        Assert.False(rig.Ring.IsPlaying);
        rig.At(Start + 17, () => rig.Ring.IsPlaying, "ring");
        rig.At(Start + 19 + F, () => rig.IsOpen("Next"), "load");
        Assert.Same(WhatFate.Game.Travel.instance, rig.Travel);
    }

    [Fact]
    public void App_journey_brings_the_app_music_in_at_2_s_on_an_invisible_stage()
    {
        var rig = new OverlayRig();
        rig.RunUntil(Start);
        var stage = rig.Travel.GetComponent<WhatFate.Platform.PanelGroup>()!;
        Assert.Equal(0f, stage.Alpha);
        rig.Travel.GotoApp("Next");

        rig.At(Start + 1 + F, () => !rig.MusicSource.IsPlaying, "world music out");
        rig.At(Start + 2, () => rig.MusicSource.IsPlaying, "app music");
        // The same source plays again, now with another clip, so a playing source alone would not
        // prove the change of music.
        Assert.Same(rig.Music.AppMusic, rig.MusicSource.Clip);
        rig.At(Start + 3 + F, () => rig.IsOpen("Next"), "load");
        rig.RunUntil(Start + 6);
        // Three seconds after the load the stage is still unseen, so the journey neither faded it
        // in nor left it showing.
        Assert.Equal(0f, stage.Alpha);
        Assert.True(rig.Travel.Head.ActiveSelf);
    }
}
