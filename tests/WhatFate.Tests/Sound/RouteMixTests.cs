using Xunit.Abstractions;
using static WhatFate.Tests.Sound.MixRig;

namespace WhatFate.Tests.Sound;

/// <summary>
/// The whole autoplayed route, mixed as the player hears it and measured with our loudness
/// meter: nothing comes near full scale, the music sits at about -18 LUFS, the voices a few
/// dB above it while they talk, the ring well above, and a scene change never jumps in
/// loudness unless the story changes the music there. The figures go to the test output
/// (and the README).
/// </summary>
public sealed class RouteMixTests(ITestOutputHelper output)
{
    [Fact]
    public void The_route_mix_never_clips_and_balances()
    {
        var rig = new MixRig("Title", true, new Stem("all", null, false), new Stem("music", IsMusic, false),
            new Stem("voices", IsVoice, false), new Stem("ring", IsRing, false));
        rig.RunRoute();
        LoudnessMeter all = rig["all"].Meter, music = rig["music"].Meter, voices = rig["voices"].Meter, ring = rig["ring"].Meter;
        Assert.InRange(all.Seconds, 600, 900);

        double musicLufs = music.Integrated();
        // Voices against the music in the same 3 s, wherever the voices talk throughout them.
        var over = new List<double>();
        for (double t = 3; t < all.Seconds; t += 0.1)
        {
            if (voices.SoundsThroughout(t) && music.ShortTerm(t) > -60)
            {
                over.Add(voices.ShortTerm(t) - music.ShortTerm(t));
            }
        }
        over.Sort();
        double voicesOver = over[over.Count / 2];
        double ringTop = Enumerable.Range(4, (int)(ring.Seconds * 10) - 4).Max(i => ring.Momentary(i / 10.0));
        output.WriteLine($"length {all.Seconds:0.0} s; peak {all.Peak:0.000} ({20 * Math.Log10(all.Peak):0.0} dBFS) at {all.PeakSeconds:0.000} s");
        output.WriteLine($"integrated: all {all.Integrated():0.0}, music {musicLufs:0.0}, voices {voices.Integrated():0.0}, ring {ring.Integrated():0.0} LUFS");
        output.WriteLine($"voices over the music, short-term, while they talk: median {voicesOver:+0.0} dB, middle half {over[over.Count / 4]:+0.0} to {over[3 * over.Count / 4]:+0.0} ({over.Count} windows)");
        output.WriteLine($"ring: momentary top {ringTop:0.0} LUFS, {ringTop - musicLufs:+0.0} LU over the music");

        Assert.True(all.Peak < 0.9f, $"peak {all.Peak} at {all.PeakSeconds:0.000} s: less than 1 dB from full scale");
        Assert.InRange(musicLufs, -20, -16);
        Assert.True(over.Count > 300, $"only {over.Count} windows of talk");
        Assert.InRange(voicesOver, 2, 8);
        Assert.True(ringTop - musicLufs >= 6, $"the ring is only {ringTop - musicLufs:0.0} LU over the music");

        // Scene changes where the music plays on: the 3 s after sound like the 3 s before. The
        // title is silent, at the start as after the ending: going back to it ends the music.
        var changes = rig.Lines("sound ").Where(l => l.Line.Contains("Dialog/Music", StringComparison.Ordinal)).Select(l => l.Time).ToList();
        int checkedLoads = 0;
        foreach ((double t, string line) in rig.Lines(" scene load "))
        {
            double before = all.ShortTerm(t), after = all.ShortTerm(t + 3);
            bool storyChangesMusic = changes.Any(c => c > t - 4 && c < t + 3) || line.StartsWith("scene load Title", StringComparison.Ordinal);
            output.WriteLine($"{t,8:0.000} {line,-36} short-term {before,6:0.0} -> {after,6:0.0}{(storyChangesMusic ? "  (the music changes here)" : "")}");
            if (!storyChangesMusic && before > -70)
            {
                Assert.True(Math.Abs(after - before) <= 3, $"{line} at {t:0.000}: {before:0.0} -> {after:0.0} LUFS");
                checkedLoads++;
            }
        }
        Assert.True(checkedLoads >= 5, $"{checkedLoads} scene changes with the music playing on");
    }
}
