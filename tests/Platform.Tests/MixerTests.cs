namespace WhatFate.Platform.Tests;

/// <summary>The mixer, read sample by sample: pitch, volume and its scale, loops, stops, muting, and clips still being made.</summary>
public sealed class MixerTests : IDisposable
{
    private const int Rate = Synthesizer.SampleRate;
    private readonly TestContent _content = new();
    private readonly List<float> _out = new();
    private readonly Engine _engine;
    private readonly AudioMixer _mixer;

    public MixerTests()
    {
        // A 1 s ramp from 0 up to 1: each sample tells where in the clip the mixer read.
        File.WriteAllBytes(Path.Combine(_content.Root, "audio", "ramp.wav"),
            Synthesizer.ToWav(Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray()));
        _mixer = new AudioMixer(new ClipBank(_ => { }) { Wait = true });
        _engine = new Engine(_content.Library, null, _mixer);
        _mixer.Clock = () => _engine.Time;
        _mixer.Output = s => _out.AddRange(s.ToArray());
    }

    public void Dispose() => _content.Dispose();

    private AudioSource Source(bool loop = false)
    {
        var s = _engine.AddComponent<AudioSource>(_engine.CreateObject("S" + _engine.LiveObjectCount));
        s.Clip = _content.Library.GetClip("ramp");
        s.Loop = loop;
        return s;
    }

    private void RunTo(double seconds)
    {
        while (_engine.Time < seconds - 1e-6)
        {
            _engine.Step(0.01f);
            _mixer.RenderUntil(_engine.Time);
        }
    }

    private float At(double seconds) => _out[(int)Math.Round(seconds * Rate)];

    [Fact]
    public void A_source_plays_its_clip_at_its_volume_from_its_play_and_at_its_pitch()
    {
        RunTo(0.1);
        AudioSource s = Source();
        s.Volume = 0.5f;
        s.Pitch = 2f;
        s.Play();
        RunTo(0.8);
        Assert.Equal(0f, At(0.099));
        Assert.Equal(0f, At(0.1));
        // Twice as fast: 0.2 s after the play the clip is at 0.4 s; it is over after 0.5 s.
        Assert.Equal(0.5f * 0.4f, At(0.3), 4);
        Assert.Equal(0.5f * 0.98f, At(0.59), 3);
        Assert.Equal(0f, At(0.61));
        Assert.False(s.IsPlaying);
        Assert.Equal(0, _mixer.Sounding);
    }

    [Fact]
    public void A_looping_source_wraps_round_without_a_gap()
    {
        AudioSource s = Source(loop: true);
        s.Play();
        RunTo(2.5);
        Assert.Equal(0.25f, At(1.25), 4);
        Assert.Equal(1f - 1f / Rate, At(1 - 1.0 / Rate), 3);
        Assert.Equal(0f, At(1), 4);
        Assert.Equal(0f, At(2), 4);
        Assert.Equal(0.5f, At(2.5 - 1.0 / Rate), 3);
        Assert.Equal(1, _mixer.Sounding);
    }

    [Fact]
    public void Volume_changes_and_stops_glide_and_the_players_scale_and_the_mute_act_on_the_final_sound()
    {
        AudioSource s = Source(loop: true);
        s.Play();
        RunTo(0.2);
        s.Volume = 0.5f;
        RunTo(0.3);
        // Gliding from 1 to 0.5 over 5 ms: half-way there after 2.5 ms.
        Assert.Equal(0.75f * 0.2025f, At(0.2025), 3);
        Assert.Equal(0.5f * 0.25f, At(0.25), 4);
        s.VolumeScale = 0.5f;
        RunTo(0.4);
        Assert.Equal(0.25f * 0.35f, At(0.35), 4);
        // The player's sound volume scales this source's channel; the music volume does not.
        _engine.Mix.SoundVolume = 0.5f;
        _engine.Mix.MusicVolume = 0.1f;
        RunTo(0.42);
        Assert.Equal(0.125f * 0.415f, At(0.415), 4);
        _engine.Mix.SoundVolume = 1f;
        _mixer.MasterVolume = 0f;
        RunTo(0.5);
        Assert.Equal(0f, At(0.45));
        _mixer.MasterVolume = 1f;
        RunTo(0.6);
        Assert.Equal(0.25f * 0.55f, At(0.55), 4);
        s.Stop();
        RunTo(0.7);
        // A stop fades out over 5 ms, no click; then the clip is dropped.
        Assert.InRange(At(0.6025), 0.2f * 0.25f * 0.6f, 0.8f * 0.25f * 0.6f);
        Assert.Equal(0f, At(0.606));
        Assert.Equal(0, _mixer.Sounding);
    }

    [Fact]
    public void A_play_from_inside_the_clip_and_a_loop_come_in_over_the_ramp_and_a_release_fades_out_a_stop_a_cut_off_and_a_destroyed_source()
    {
        RunTo(0.1);
        AudioSource s = Source();
        s.PlayFrom(0.5);
        Assert.Equal(0.5, s.PlayedFrom);
        RunTo(0.3);
        // Read from 0.5 s into the clip, from silence (no step to 0.5 at once) to full after 5 ms.
        Assert.Equal(0f, At(0.1), 4);
        Assert.Equal(0.5f * 0.5025f, At(0.1025), 2);
        Assert.Equal(0.6f, At(0.2), 4);
        Assert.True(s.IsPlaying);
        RunTo(0.6);
        Assert.False(s.IsPlaying);

        // A loop begins on its wrapped tails (here a steady 0.5): it too comes in over the ramp.
        File.WriteAllBytes(Path.Combine(_content.Root, "audio", "steady.wav"), Synthesizer.ToWav(Enumerable.Repeat(0.5f, Rate).ToArray()));
        AudioSource loop = Source(loop: true);
        loop.Clip = _content.Library.GetClip("steady");
        loop.Play();
        RunTo(0.7);
        Assert.Equal(0f, At(0.6), 4);
        Assert.Equal(0.25f, At(0.6025), 2);
        Assert.Equal(0.5f, At(0.65), 4);
        loop.Stop();

        // A release of 0.2 s: half the sound after 0.1 s, none after 0.2 s; for a stop, for the
        // source's end with its object, and for a cut-off by the next play (which crosses it).
        foreach (string end in new[] { "stop", "destroy", "play" })
        {
            AudioSource r = Source(loop: true);
            r.Release = 0.2f;
            r.Play();
            double stopAt = _engine.Time + 0.25;
            RunTo(stopAt);
            float next = 0;
            switch (end)
            {
                case "destroy":
                    _engine.DestroyObject(r.SceneObject);
                    break;
                case "stop":
                    r.Stop();
                    break;
                default:
                    r.Clip = _content.Library.GetClip("steady");
                    r.Play();
                    next = 0.5f;
                    break;
            }
            RunTo(stopAt + 0.3);
            Assert.Equal(0.5 * 0.35 + next, At(stopAt + 0.1), 0.005);
            Assert.Equal(next, At(stopAt + 0.201), 4);
            Assert.Equal(next > 0 ? 1 : 0, _mixer.Sounding);
            r.Stop();
            RunTo(stopAt + 0.6);
        }

        // Begun inside itself over what still sounds (the warp's riser turned into its fall),
        // a clip crosses the old one over 40 ms whatever the release: two equal levels sum to
        // that level all through the switch, with no jump and no 0.2 s of both together.
        AudioSource c = Source(loop: true);
        c.Release = 0.2f;
        c.Clip = _content.Library.GetClip("steady");
        c.Play();
        double switchAt = _engine.Time + 0.25;
        RunTo(switchAt);
        c.PlayFrom(0.3);
        RunTo(switchAt + 0.2);
        foreach (double after in new[] { 0.002, 0.01, 0.02, 0.03, 0.039, 0.05, 0.15 })
        {
            Assert.Equal(0.5f, At(switchAt + after), 3);
        }
        Assert.Equal(1, _mixer.Sounding);
        c.Stop();
    }

    [Fact]
    public void A_clip_not_made_yet_is_silent_and_then_heard_where_it_would_have_got_to()
    {
        using var gate = new ManualResetEventSlim();
        float[] ramp = Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray();
        var bank = new ClipBank(_ => { }, (path, bytes) =>
        {
            gate.Wait();
            return new ClipSamples(ramp, Rate);
        });
        string file = Path.Combine(_content.Root, "audio", "late.ogg");
        File.WriteAllBytes(file, [0]);
        var mixer = new AudioMixer(bank);
        var engine = new Engine(_content.Library, null, mixer);
        var s = engine.AddComponent<AudioSource>(engine.CreateObject("S"));
        s.Clip = new AudioClip("late", 1f, file);
        s.Play();
        // Still being made: the mix goes on, silent, without waiting for it.
        var buffer = new float[Rate / 10];
        mixer.Mix(buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        gate.Set();
        SpinWait.SpinUntil(() => bank.Get(s.Clip) is not null, 5000);
        mixer.Mix(buffer);
        Assert.Equal(0.1f, buffer[0], 4);
        Assert.Equal(0.15f, buffer[Rate / 20], 4);
    }
}
