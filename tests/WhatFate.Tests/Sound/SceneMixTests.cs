using WhatFate.Game;
using static WhatFate.Tests.Sound.MixRig;

namespace WhatFate.Tests.Sound;

/// <summary>
/// The mix of real scenes checked against their traces, sample by sample where it matters:
/// the music starts at its fade-in, each voice blip sounds at its traced time with its traced
/// pitch and nothing else does, and the music fades and changes as the manager says.
/// </summary>
public sealed class SceneMixTests
{
    private const int Rate = LoudnessMeter.Rate;

    private static void AssertPlaysAt(float[] mix, float[] clip, int start, float volume, double from, double to)
    {
        // Within 1e-4 (-80 dB): a minute in, the mixer's read position has drifted by a few
        // ten-thousandths of a sample, which the shaker's noise, sample to sample, turns into that much.
        for (int i = SampleAt(from); i < SampleAt(to); i++)
        {
            float expected = volume * clip[(i - start) % clip.Length];
            if (MathF.Abs(mix[i] - expected) > 1e-4f)
            {
                Assert.Fail($"sample {i} ({i / (double)Rate:0.0000} s): {mix[i]}, expected {expected}");
            }
        }
    }

    private static void AssertSilent(float[] mix, double from, double to)
    {
        for (int i = SampleAt(from); i < SampleAt(to); i++)
        {
            Assert.True(mix[i] == 0f, $"sample {i} ({i / (double)Rate:0.0000} s) is {mix[i]}");
        }
    }

    /// <summary>The frequency, within a factor two of <paramref name="near"/>, that the stretch holds most of.</summary>
    private static double Strongest(ReadOnlySpan<float> s, double near)
    {
        double best = 0, bestHz = 0;
        for (double hz = near / 2; hz < near * 2; hz *= 1.001)
        {
            double a = Tone(s, hz);
            if (a > best)
            {
                best = a;
                bestHz = hz;
            }
        }
        return bestHz;
    }

    [Fact]
    public void In_the_street_the_music_fades_in_from_its_start_and_each_blip_sounds_at_its_time_and_pitch()
    {
        var rig = new MixRig("Street", true, new Stem("music", IsMusic, true), new Stem("voices", IsVoice, true));
        rig.Host.RunUntil(20);
        float[] music = rig["music"].Samples!.ToArray(), voices = rig["voices"].Samples!.ToArray();
        float volume = MusiqueManager.instance!.volumeWorld;
        float[] world = Clip("music_world");

        double t0 = FrameTime(rig.Lines("sound play Dialog/Music music_world").Single().Time);
        int n0 = SampleAt(t0);
        AssertSilent(music, 0, t0);
        // A linear fade over a second: the volume steps each frame, each step glides over 5 ms.
        foreach (double f in new[] { 0.25, 0.5, 0.75 })
        {
            Assert.InRange(GainAt(music, world, n0, t0 + f), (f - 0.025) * volume, (f + 0.005) * volume);
        }
        AssertPlaysAt(music, world, n0, volume, t0 + 1.01, 19.9);

        // Every sample of the voices belongs to a traced blip, heard for its clip (release tail
        // included) at the traced pitch. A blip after silence starts on its frame's first sample.
        var blips = rig.Lines("sound play Dialog/Music/Blips").ToList();
        Assert.True(blips.Count > 50, $"{blips.Count} blips");
        var heard = new bool[voices.Length];
        int afterSilence = 0;
        foreach ((double time, string line) in blips)
        {
            string[] words = line.Split(' ');
            string clipName = words[3];
            float pitch = float.Parse(words[4]["pitch=".Length..], System.Globalization.CultureInfo.InvariantCulture);
            float[] clip = Clip(clipName);
            int n = SampleAt(FrameTime(time));
            int length = (int)Math.Ceiling(clip.Length / pitch) + 1;
            if (n + length >= voices.Length)
            {
                break;
            }
            if (voices.AsSpan(n - 48, 48).ToArray().All(x => x == 0f))
            {
                int onset = n;
                while (MathF.Abs(voices[onset]) < 1e-4f)
                {
                    onset++;
                }
                Assert.True(onset <= n + 24, $"{line} at {time}: first sound {onset - n} samples after its frame");
                afterSilence++;
            }
            // Past the 5 ms in which an earlier blip's tail fades out under it.
            double baseHz = Platform.SynthDefinition.Parse(File.ReadAllText(Path.Combine(GameSetup.FindContent(null), "audio", clipName + ".json")))
                .Voices[0].Notes[0].Frequencies[0];
            double hz = Strongest(voices.AsSpan(n + 240, (int)(0.04 * Rate / pitch)), baseHz * pitch);
            Assert.True(Math.Abs(hz / (baseHz * pitch) - 1) < 0.015, $"{line} at {time}: strongest at {hz:0} Hz, expected {baseHz * pitch:0}");
            for (int i = n; i < n + length + 240; i++)
            {
                heard[i] = true;
            }
        }
        Assert.True(afterSilence > 10, $"{afterSilence} blips after silence");
        int lastBlip = SampleAt(FrameTime(blips[^1].Time));
        for (int i = 0; i < lastBlip; i++)
        {
            Assert.True(heard[i] || voices[i] == 0f, $"sound at {i / (double)Rate:0.0000} s that no blip of the trace explains");
        }
    }

    [Fact]
    public void Leaving_for_the_app_fades_the_world_music_out_leaves_a_second_of_silence_and_fades_the_app_music_in()
    {
        var rig = new MixRig("Morning", true, new Stem("music", IsMusic, true));
        rig.Host.RunUntil(() => rig.Lines("sound play Dialog/Music music_app").Any(), 200);
        rig.Host.RunFor(2.5);
        float[] music = rig["music"].Samples!.ToArray();
        MusiqueManager manager = MusiqueManager.instance!;
        float[] world = Clip("music_world"), app = Clip("music_app");

        int nWorld = SampleAt(FrameTime(rig.Lines("sound play Dialog/Music music_world").Single().Time));
        double stopped = FrameTime(rig.Lines("sound stop Dialog/Music music_world").Single().Time);
        double started = FrameTime(rig.Lines("sound play Dialog/Music music_app").Single().Time);
        // The change was asked for a second before the stop; the new music comes two seconds after the ask.
        double asked = stopped - 1;
        Assert.InRange(started - asked, 2 - 1.5 / 60, 2 + 1.5 / 60);

        AssertPlaysAt(music, world, nWorld, manager.volumeWorld, asked - 3, asked - 0.02);
        Assert.InRange(GainAt(music, world, nWorld, asked + 0.5), 0.47 * manager.volumeWorld, 0.52 * manager.volumeWorld);
        AssertSilent(music, stopped + 0.006, started);
        int nApp = SampleAt(started);
        Assert.InRange(GainAt(music, app, nApp, started + 0.5), 0.47 * manager.volumeApp, 0.51 * manager.volumeApp);
        AssertPlaysAt(music, app, nApp, manager.volumeApp, started + 1.01, started + 2.4);
    }

    [Fact]
    public void Music_started_within_a_second_of_a_stop_plays_on_past_the_end_of_that_fade_out()
    {
        var rig = new MixRig("Street", false, new Stem("music", IsMusic, true));
        rig.Host.RunUntil(5);
        MusiqueManager manager = MusiqueManager.instance!;
        manager.StopMusic();
        rig.Host.RunFor(0.5);
        manager.PlayMusic(2);
        double started = FrameTime(rig.Host.Engine.Time);
        rig.Host.RunFor(2.5);
        float[] music = rig["music"].Samples!.ToArray();
        // The fade-out would have ended, and stopped the source, half a second after this start.
        AssertPlaysAt(music, Clip("music_app"), SampleAt(started), manager.volumeApp, started + 1.01, started + 2.4);
    }
}
