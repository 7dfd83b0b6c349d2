namespace WhatFate.Platform.Tests;

/// <summary>The synthesiser, read sample by sample: each feature of a definition changes the samples it should.</summary>
public sealed class SynthTests
{
    private const int Rate = Synthesizer.SampleRate;

    private static float[] Render(string json) => Synthesizer.Render(SynthDefinition.Parse(json));

    private static float Peak(float[] s, double from, double to) => s[(int)(from * Rate)..(int)(to * Rate)].Max(MathF.Abs);

    private static double Rms(float[] s, double from, double to)
    {
        var part = s[(int)(from * Rate)..(int)(to * Rate)];
        return Math.Sqrt(part.Average(x => (double)x * x));
    }

    /// <summary>Amplitude of one frequency in a stretch of samples (a single DFT bin, Goertzel's way).</summary>
    internal static double Tone(ReadOnlySpan<float> s, double hz, int rate = Rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) * 2 / s.Length;
    }

    /// <summary>The first sample at or after <paramref name="from"/> seconds louder than the threshold.</summary>
    private static int Onset(float[] s, double from, float threshold = 0.01f)
    {
        int i = (int)(from * Rate);
        while (MathF.Abs(s[i]) < threshold)
        {
            i++;
        }
        return i;
    }

    [Fact]
    public void A_note_sounds_for_its_length_then_releases_to_silence()
    {
        float[] s = Render("""
            { "tempo": 60, "wave": "square", "envelope": { "attack": 0.01, "decay": 0.01, "sustain": 0.5, "release": 0.1 },
              "notes": "A4:0.5 -:0.5" }
            """);
        Assert.InRange(s.Length, (int)(1.1 * Rate) - 2, (int)(1.1 * Rate) + 2);
        Assert.InRange(Peak(s, 0.2, 0.45), 0.4f, 0.6f);
        Assert.True(Peak(s, 0.7, 1.0) < 0.01f, "a rest after the release is silent");
        Assert.True(s.All(x => MathF.Abs(x) <= 1f));
        Assert.InRange(Tone(s.AsSpan((int)(0.1 * Rate), Rate / 4), 440), 0.55, 0.7);
    }

    [Fact]
    public void A_sound_written_as_one_voice_plays_at_its_volume_once()
    {
        float[] s = Render("""{ "tempo": 60, "volume": 0.5, "wave": "sine", "envelope": { "attack": 0, "sustain": 1 }, "notes": "A4:1" }""");
        Assert.InRange(Peak(s, 0.1, 0.9), 0.499f, 0.501f);
    }

    [Fact]
    public void A_loop_is_exactly_its_length_and_a_loud_chord_is_kept_within_full_scale()
    {
        float[] s = Render("""
            { "tempo": 120, "loop": true, "volume": 1,
              "voices": [ { "wave": "sine", "volume": 1, "notes": "C4+E4+G4:2" }, { "wave": "sawtooth", "volume": 1, "notes": "C3:2" } ] }
            """);
        Assert.Equal(Rate, s.Length);
        Assert.True(s.Max(MathF.Abs) <= 1f);
        Assert.True(s.Max(MathF.Abs) > 0.3f);
    }

    [Fact]
    public void The_wave_file_holds_16_bit_mono_samples_and_reads_back()
    {
        byte[] wav = Synthesizer.ToWav([0f, 1f, -1f, 0.5f]);
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(48000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
        (float[] back, int rate) = WaveFile.Read(wav);
        Assert.Equal(48000, rate);
        Assert.Equal([0f, 1f, -1f, 0.5f], back.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Velocity_scales_a_note_and_a_low_pass_takes_the_top_off_a_sawtooth()
    {
        float[] loud = Render("""{ "tempo": 60, "wave": "sine", "envelope": { "sustain": 1 }, "notes": "A4:1" }""");
        float[] soft = Render("""{ "tempo": 60, "wave": "sine", "envelope": { "sustain": 1 }, "notes": "A4:1@0.25" }""");
        Assert.Equal(0.25, Peak(soft, 0.2, 0.8) / Peak(loud, 0.2, 0.8), 3);

        float[] open = Render("""{ "tempo": 60, "wave": "sawtooth", "envelope": { "sustain": 1 }, "notes": "A3:1" }""");
        float[] shut = Render("""{ "tempo": 60, "wave": "sawtooth", "envelope": { "sustain": 1 }, "filter": { "cutoff": 500 }, "notes": "A3:1" }""");
        Span<float> a = open.AsSpan(Rate / 5, Rate / 2), b = shut.AsSpan(Rate / 5, Rate / 2);
        // The fundamental (220 Hz) passes; 12 dB an octave above the cutoff: the 12th harmonic
        // (2640 Hz, 2.4 octaves up) falls by about 29 dB, the 24th by about 41.
        Assert.InRange(Tone(b, 220) / Tone(a, 220), 0.9, 1.3);
        Assert.InRange(20 * Math.Log10(Tone(b, 2640) / Tone(a, 2640)), -33, -25);
        Assert.InRange(20 * Math.Log10(Tone(b, 5280) / Tone(a, 5280)), -46, -37);
    }

    [Fact]
    public void Detune_beats_two_oscillators_at_their_difference()
    {
        // 440 Hz split 40 cents: 435 and 445 Hz, so the sound swells and fades about ten times a second.
        float[] s = Render("""{ "tempo": 60, "wave": "sine", "detune": 40, "envelope": { "attack": 0, "sustain": 1 }, "notes": "A4:2" }""");
        double spread = Math.Pow(2, 40 / 2400.0);
        double beat = 440 * spread - 440 / spread;
        Assert.InRange(beat, 10, 10.3);
        double period = 1 / beat;
        // In phase at the start of each beat, out of phase half-way through it.
        double top = Rms(s, 1.0 * period * 5 - 0.004, 1.0 * period * 5 + 0.004);
        double dip = Rms(s, 5.5 * period - 0.004, 5.5 * period + 0.004);
        Assert.InRange(top, 0.6, 0.75);
        Assert.True(dip < 0.1, $"dip {dip}");
    }

    [Fact]
    public void Swing_moves_only_the_second_eighth_of_each_beat_later()
    {
        const string voice = """ "wave": "sine", "envelope": { "attack": 0.001, "sustain": 1, "release": 0.001 }, "notes": "A4:0.25 -:0.25 A4:0.25 -:0.25 A4:0.25 -:0.25" """;
        float[] straight = Render("{ \"tempo\": 60, " + voice + " }");
        float[] swung = Render("{ \"tempo\": 60, \"swing\": 0.5, " + voice + " }");
        // At 60 beats a minute an eighth is 0.5 s; swing 0.5 makes the second one start 0.25 s late.
        Assert.InRange(Onset(straight, 0.3) / (double)Rate, 0.499, 0.502);
        // The first sixteenth is stretched to fill the longer first eighth.
        Assert.True(Peak(swung, 0.3, 0.37) > 0.5 && Peak(straight, 0.3, 0.37) < 1e-6);
        Assert.InRange(Onset(swung, 0.45) / (double)Rate, 0.749, 0.752);
        Assert.InRange(Onset(swung, 0.9) / (double)Rate, 0.999, 1.002);
        Assert.Equal(straight.Length, swung.Length);
    }

    [Fact]
    public void Reverb_and_delay_leave_a_tail_after_a_note_ends()
    {
        const string note = """ "wave": "sine", "envelope": { "attack": 0.002, "sustain": 1, "release": 0.01 }, "notes": "A4:0.1 -:3" """;
        float[] dry = Render("{ \"tempo\": 60, " + note + " }");
        float[] room = Render("{ \"tempo\": 60, \"reverb\": { \"mix\": 0.5, \"decay\": 1.5 }, " + note + " }");
        float[] echo = Render("{ \"tempo\": 60, \"delay\": { \"time\": 0.5, \"feedback\": 0.5, \"mix\": 0.5 }, " + note + " }");
        Assert.True(Peak(dry, 0.2, 3) < 1e-6);
        // The room's tail is there just after the note and falls by about 60 dB in its decay time.
        double early = Rms(room, 0.15, 0.35), late = Rms(room, 1.55, 1.75);
        Assert.True(early > 0.01, $"early {early}");
        Assert.InRange(20 * Math.Log10(late / early), -75, -45);
        // Echoes 0.5 s apart, each half the one before (the first at the wet share).
        Assert.InRange(Peak(echo, 0.52, 0.6) / Peak(dry, 0.02, 0.1), 0.47, 0.53);
        Assert.InRange(Peak(echo, 1.02, 1.1) / Peak(echo, 0.52, 0.6), 0.47, 0.53);
        Assert.True(Peak(echo, 0.2, 0.45) < 1e-6, "nothing between the note and its echo");
    }

    [Fact]
    public void The_limiter_holds_peaks_under_its_ceiling_and_leaves_quiet_passages_alone()
    {
        // A quiet tone, a loud chord over it for half a second, the quiet tone again.
        const string voices = """
             "voices": [
            { "wave": "sine", "volume": 0.3, "envelope": { "attack": 0, "sustain": 1, "release": 0.01 }, "notes": "A4:3" },
            { "wave": "sawtooth", "volume": 0.6, "envelope": { "attack": 0.001, "sustain": 1, "release": 0.005 }, "notes": "-:1 C4:0.5 -:1.5" } ]
            """;
        float[] free = Render("{ \"tempo\": 60, " + voices + " }");
        float[] held = Render("{ \"tempo\": 60, \"limit\": 0.5, " + voices + " }");
        Assert.True(Peak(free, 1, 1.5) > 0.8f);
        Assert.True(Peak(held, 0, 3) <= 0.5f);
        Assert.True(Peak(held, 1.1, 1.4) > 0.49f, "the loud part is brought down to the ceiling, not below it");
        // Well before the chord and after the release the samples are the same.
        for (int i = 0; i < (int)(0.9 * Rate); i++)
        {
            Assert.Equal(free[i], held[i]);
        }
        Assert.True(Enumerable.Range((int)(2.1 * Rate), (int)(0.8 * Rate)).All(i => free[i] == held[i]));
        // The gain glides: no step larger than the loud chord's own.
        float Steps(float[] s, double from, double to) => Enumerable.Range((int)(from * Rate), (int)((to - from) * Rate)).Max(i => MathF.Abs(s[i + 1] - s[i]));
        Assert.True(Steps(held, 0.9, 1.1) <= Steps(free, 0.9, 1.1) + 1e-3f);
    }

    [Fact]
    public void Patterns_spell_out_in_place_and_move_by_semitones()
    {
        var def = SynthDefinition.Parse("""
            { "patterns": { "a": "C4:1 E4+G4:0.5@0.5", "b": "$a -:1 $a^-12" },
              "notes": "$b $a^2" }
            """);
        var expected = SynthDefinition.ParseNotes("C4:1 E4+G4:0.5@0.5 -:1 C3:1 E3+G3:0.5@0.5 D4:1 F#4+A4:0.5@0.5");
        Assert.Equal(expected.Select(n => (string.Join(",", n.Frequencies), n.Beats, n.Velocity)),
            def.Voices[0].Notes.Select(n => (string.Join(",", n.Frequencies), n.Beats, n.Velocity)));
    }

    [Theory]
    [InlineData("""{ "notes": "$nope" }""", "no pattern 'nope'")]
    [InlineData("""{ "patterns": { "a": "$a" }, "notes": "$a" }""", "nested more than four deep")]
    [InlineData("""{ "patterns": { "a": "C4" }, "notes": "$a^x" }""", "bad shift")]
    [InlineData("""{ "patterns": { "a": "C9" }, "notes": "$a^12" }""", "leaves the octaves")]
    [InlineData("""{ "notes": "A4:1@2" }""", "bad velocity")]
    [InlineData("""{ "detune": 500, "notes": "A4" }""", "detune must be a number from 0 to 100")]
    [InlineData("""{ "filter": { "cutoff": 5 }, "notes": "A4" }""", "cutoff must be a number from 20")]
    [InlineData("""{ "reverb": { "decay": 60 }, "notes": "A4" }""", "decay must be a number")]
    [InlineData("""{ "delay": { "feedback": 1 }, "notes": "A4" }""", "feedback must be a number from 0 to 0.9")]
    [InlineData("""{ "limit": 0, "notes": "A4" }""", "limit must be a number from 0.01 to 1")]
    [InlineData("""{ "tempo": 1, "notes": "A4:10000" }""", "a sound may last at most 300 s")]
    // A chord of 300 notes held 10 beats at tempo 1: a few hundred bytes asking for hours of work.
    [InlineData("""{ "tempo": 1, "notes": "C4+C4+C4+C4+C4+C4+C4+C4+C4+C4+C4+C4+C4:10" }""", "at most 12")]
    [InlineData("""{ "tempo": 2, "voices": [ { "notes": "C4+E4+G4+B4+D5+F5+A5+C6+E6+G6+B6+D7:9" }, { "notes": "C4+E4+G4+B4+D5+F5+A5+C6+E6+G6+B6+D7:9" } ] }""", "s of oscillators")]
    public void Definitions_that_would_break_or_freeze_the_synthesiser_are_refused(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => SynthDefinition.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_largest_accepted_definition_synthesises_in_bounded_memory()
    {
        // Twelve-note chords in two voices for 160 s: just under the work cap.
        var def = SynthDefinition.Parse("""
            { "tempo": 60, "voices": [ { "notes": "C4+E4+G4+B4+D5+F5+A5+C6+E6+G6+B6+D7:160" }, { "notes": "C3+E3+G3+B3+D4+F4+A4+C5+E5+G5+B5+D6:160" } ] }
            """);
        Assert.True(def.WorkSeconds <= SynthDefinition.MaxWorkSeconds);
        float[] s = Synthesizer.Render(def);
        Assert.InRange(s.Length, 160 * Rate, 161 * Rate);
        Assert.True(s.Max(MathF.Abs) <= 1f);
    }

    public static TheoryData<string> LoopingClips() => new(Directory.GetFiles(Path.Combine(TestContent.RepoContent(), "audio"), "*.json")
        .Where(f => SynthDefinition.Parse(File.ReadAllText(f)).Loop).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    /// <summary>
    /// The last sample leads into the first as neighbours do inside the clip: the step across
    /// the join and its change of slope are no larger than the largest ones within the clip.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Every_looping_clip_joins_without_a_click(string file)
    {
        float[] s = Render(File.ReadAllText(Path.Combine(TestContent.RepoContent(), "audio", file)));
        AssertJoins(s);
    }

    [Fact]
    public void A_loop_with_a_long_release_echoes_a_room_and_a_limiter_joins_without_a_click()
    {
        float[] s = Render("""
            { "tempo": 120, "loop": true, "limit": 0.3, "reverb": { "mix": 0.4, "decay": 3 }, "delay": { "time": 0.375, "feedback": 0.5, "mix": 0.3 },
              "voices": [ { "wave": "sawtooth", "detune": 12, "filter": { "cutoff": 1500 }, "envelope": { "release": 1.5 }, "notes": "C4:1 E4:1 G4:1 C5:1" } ] }
            """);
        Assert.Equal(2 * Rate, s.Length);
        // The last note's release and the room are heard at the start of the loop.
        Assert.True(Peak(s, 0, 0.01) > 0.02);
        Assert.True(s.Max(MathF.Abs) <= 0.3f, $"peak {s.Max(MathF.Abs)}");
        AssertJoins(s);
    }

    /// <summary>Compared with the 20 ms on either side of the join, where a click would stand out.</summary>
    internal static void AssertJoins(float[] s)
    {
        int n = s.Length, near = Math.Min(n / 2, Rate / 50);
        float maxStep = 0, maxBend = 0;
        foreach ((int from, int to) in new[] { (2, near), (n - near, n) })
        {
            for (int i = Math.Max(2, from); i < to; i++)
            {
                maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
                maxBend = MathF.Max(maxBend, MathF.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
            }
        }
        float step = MathF.Abs(s[0] - s[n - 1]);
        float bend = MathF.Abs(s[0] - 2 * s[n - 1] + s[n - 2]);
        float bend2 = MathF.Abs(s[1] - 2 * s[0] + s[n - 1]);
        Assert.True(step <= maxStep, $"step across the join {step}, largest inside {maxStep}");
        Assert.True(MathF.Max(bend, bend2) <= maxBend, $"slope change across the join {MathF.Max(bend, bend2)}, largest inside {maxBend}");
    }
}
