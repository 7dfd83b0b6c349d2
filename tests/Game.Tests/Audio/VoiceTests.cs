/*
 * Covers the short voice blips, the phone ring and the indexed sound list. Blips share one source
 * and are dropped while it is sounding, so the tests depend on how long a blip lasts, which the
 * rig sets through blipSeconds. They then read the accepted blips, each with clip and pitch, from
 * rig.Blips.
 */
using WhatFate.Game.Tests.Dialogue;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Audio;

public sealed class VoiceTests
{
    [Fact]
    public void A_blip_asked_for_while_one_sounds_is_dropped_whoever_asks()
    {
        var rig = new TalkRig(blipSeconds: 0.06f);
        rig.Frame();
        rig.Music.PlaySoundAel();
        rig.Music.PlaySoundSte();
        rig.Music.PlaySoundStory();
        Assert.Single(rig.Blips());

        // A clip of 0.06 seconds played at pitch 1.4 or more lasts at most 0.043, so the source is
        // free again after 0.05. The story blip has pitch 1 and needs the full 0.06 waited for
        // below.
        rig.Run(0.05);
        rig.Music.PlaySoundStory();
        rig.Music.PlaySoundLea();
        Assert.Equal(["blip_aelia", "blip_story"], rig.Blips().Select(b => b.Clip));
        Assert.InRange(rig.Blips()[0].Pitch, 1.4f, 1.5f);
        Assert.Equal(1f, rig.Blips()[1].Pitch);

        rig.Run(0.06);
        rig.Music.PlaySoundSte();
        Assert.Equal(("blip_mood", true), (rig.Blips()[2].Clip, rig.Blips()[2].Pitch is >= 0.7f and <= 0.8f));
    }

    [Fact]
    public void A_closed_range_of_one_value_gives_that_pitch_every_time()
    {
        // The blip is shorter than a frame, so each of the five requests finds the source free.
        var rig = new TalkRig(blipSeconds: 0.001f);
        rig.Music.LeaMin = rig.Music.LeaMax = 1.25f;
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
            rig.Music.PlaySoundLea();
        }
        Assert.Equal(5, rig.Blips().Count);
        Assert.All(rig.Blips(), b => Assert.Equal(("blip_mood", 1.25f), b));
    }

    [Fact]
    public void The_ring_plays_on_its_own_source()
    {
        var rig = new TalkRig();
        // The blip is still sounding when the ring is asked for, which would drop the ring if they
        // shared a source.
        rig.Music.PlaySoundAel();
        rig.Music.PlayRing();
        Assert.Contains(rig.Audio.Events, e => e.Kind == "play" && e.Source.EndsWith("/Ring", StringComparison.Ordinal) && e.Clip == "ring");
    }

    [Fact]
    public void A_sound_manager_plays_clips_of_its_list_by_index_only()
    {
        var rig = new TalkRig();
        SceneObject o = rig.Obj("Sounds");
        var source = rig.Engine.AddComponent<AudioSource>(o);
        AudioClip a = new("a", 1f), b = new("b", 1f);
        var sounds = (SoundManager)rig.Engine.AddComponent(o, new SoundManager { clips = [a, b] });
        rig.Frame();
        Assert.Same(a, source.Clip);
        Assert.False(source.IsPlaying);

        // With two clips, 2 is one past the end. Neither this nor -1 starts anything.
        sounds.PlaySound(2);
        sounds.PlaySound(-1);
        Assert.False(source.IsPlaying);
        sounds.PlaySound(1);
        Assert.Same(b, source.Clip);
        Assert.True(source.IsPlaying);
    }
}
