/*
 * Covers the music manager: starting, stopping and changing tracks, and the fades that carry the
 * volume. Track 1 is World at volume 0.5 and track 2 is App at 0.8, and each fade lasts a second.
 * The tests act through rig.Music, let time pass with Run, and read the clip, volume and playing
 * state from its AudioSource. The hard part is overlap, since fades begun by earlier calls may
 * still be running when a new track starts.
 */
using WhatFate.Game.Tests.Dialogue;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Audio;

public sealed class MusicTests
{
    private static AudioSource Source(TalkRig rig) => rig.Music.GetComponent<AudioSource>()!;

    private static TalkRig Started()
    {
        var rig = new TalkRig();
        rig.Frame();
        return rig;
    }

    [Fact]
    public void Starting_music_switches_at_once_and_fades_in_from_silence_over_a_second()
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(1);
        // Lets the first fade-in finish, so that the drop to silence below comes from the second
        // call.
        rig.Run(1.2);
        rig.Music.PlayMusic(2);
        AudioSource source = Source(rig);
        Assert.Same(rig.App, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, rig.Music.ActualMusic);

        rig.Frame();
        Assert.InRange(source.Volume, 0f, 0.02f);
        rig.Run(0.5);
        Assert.InRange(source.Volume, 0.38f, 0.44f);
        rig.Run(0.5);
        // Compared without tolerance: the fade must land on 0.8 itself. Halfway, it stood near
        // 0.4.
        Assert.Equal(0.8f, source.Volume);
        Assert.Contains("Joueee", rig.Engine.Log.Lines);
    }

    /// <summary>
    /// Only 1 and 2 are known numbers. The refusal must leave the number, the clip and the volume
    /// of the running track as they were.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_unknown_music_number_is_logged_and_changes_nothing(int music)
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(1);
        rig.Run(1.2);

        rig.Music.PlayMusic(music);
        rig.Run(0.5);

        Assert.Equal(1, rig.Music.ActualMusic);
        Assert.Same(rig.World, Source(rig).Clip);
        Assert.Equal(0.5f, Source(rig).Volume);
        Assert.Contains("HEY OH MUSIQUE MEEEEERDE : " + music, rig.Engine.Log.Lines);
    }

    [Fact]
    public void Changing_music_fades_out_leaves_a_second_of_silence_and_starts_the_new_one_at_two_seconds()
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(2);
        rig.Run(1.2);
        AudioSource source = Source(rig);
        // Drops the play event of the first start, so that the single event counted at the end is
        // the restart.
        rig.Audio.Clear();

        // The track asked for is already playing, and still goes through the whole change. The
        // checks fall at 0.5, 1.05, 1.95, 2.05 and 3.1 seconds: half faded, stopped, still silent,
        // started, and back at full volume.
        rig.Music.ChangeMusic(2);
        rig.Run(0.5);
        Assert.InRange(source.Volume, 0.36f, 0.44f);
        rig.Run(0.55);
        Assert.False(source.IsPlaying);
        rig.Run(0.9);
        Assert.False(source.IsPlaying);
        rig.Run(0.1);
        Assert.True(source.IsPlaying);
        rig.Run(1.05);
        Assert.Equal(0.8f, source.Volume);
        Assert.Single(rig.Audio.Events, e => e.Kind == "play" && e.Source.EndsWith("/Music", StringComparison.Ordinal));
    }

    // The fade-outs of earlier stops (every one of them, not only the last) must neither stop
    // music started after them nor pull its volume down.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Music_started_during_a_fade_out_plays_on_at_its_own_fade_in(int stops)
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(1);
        rig.Run(1.2);
        AudioSource source = Source(rig);

        for (int i = 0; i < stops; i++)
        {
            rig.Music.StopMusic();
            rig.Run(0.25);
        }
        rig.Music.PlayMusic(2);
        // Starts below any volume, so that the first frame passes even at 0.
        float last = -1;
        // The frames run past the end of the old fades, where a leftover one would stop the
        // source, and on to the end of the new fade-in.
        for (int i = 0; i < 120; i++)
        {
            rig.Frame();
            Assert.True(source.IsPlaying);
            Assert.True(source.Volume >= last, $"the volume dipped to {source.Volume} after {last}");
            last = source.Volume;
        }
        Assert.Equal(0.8f, source.Volume);
    }

    [Fact]
    public void Two_changes_close_together_each_start_their_music_and_the_later_plays_on()
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(1);
        rig.Run(1.2);
        AudioSource source = Source(rig);

        rig.Music.ChangeMusic(2);
        rig.Run(1);
        rig.Music.ChangeMusic(1);
        // Now 2.05 seconds after the first change and 1.05 after the second: track 2 has just
        // started, and the fade-out of the second change must not have silenced it. Track 1
        // follows at 3 seconds.
        rig.Run(1.05);
        Assert.Same(rig.App, source.Clip);
        Assert.True(source.IsPlaying);
        rig.Run(1);
        Assert.Same(rig.World, source.Clip);
        rig.Run(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
    }

    /// <summary>
    /// The result is 0.8 * (1 - down), so 0.25 gives 0.6, although track 1 is playing with a volume
    /// of 0.5. It applies within the call, with no frame in between.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.6f)]
    public void Turning_the_music_down_uses_the_app_volume_whatever_plays(float down, float expected)
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(1);
        rig.Run(1.2);

        rig.Music.ModifyVolume(down);

        Assert.Equal(expected, Source(rig).Volume, 4);
    }

    [Fact]
    public void A_stop_fades_from_the_volume_of_the_moment_and_an_instant_stop_keeps_it()
    {
        TalkRig rig = Started();
        rig.Music.PlayMusic(2);
        rig.Run(1.2);
        rig.Music.ModifyVolume(0.5f);
        rig.Music.StopMusic();
        rig.Run(0.5);
        // The fade starts from the lowered 0.4, not from 0.8, so half a second leaves about 0.2.
        Assert.InRange(Source(rig).Volume, 0.18f, 0.22f);
        rig.Run(0.6);
        Assert.False(Source(rig).IsPlaying);

        rig.Music.PlayMusic(1);
        rig.Run(1.2);
        rig.Music.InstaStopMusic();
        Assert.False(Source(rig).IsPlaying);
        Assert.Equal(0.5f, Source(rig).Volume);
    }
}
