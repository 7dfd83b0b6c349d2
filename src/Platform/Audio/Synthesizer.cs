namespace WhatFate.Platform;

/// <summary>
/// Turns a sound definition into mono samples. Each voice is rendered on its own: every note
/// its own oscillators (two when detuned) from phase 0, shaped by a linear ADSR envelope that
/// releases at the note's end, then the voice's low-pass filter. The voices are summed, then
/// the delay, the reverb and the limiter. A looping sound is exactly its length long: release tails, echoes
/// and the reverb's tail wrap round to its start, so the last sample leads into the first as
/// any two neighbours do. A sound louder than full scale is scaled down to fit.
/// Plain code with no device: tests and the headless mixdown synthesise the same samples.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 48000;

    public static float[] Render(SynthDefinition def, int sampleRate = SampleRate)
    {
        int length = Math.Max(1, (int)Math.Round(def.LengthSeconds * (double)sampleRate));
        float effectTail = (def.Reverb?.DecaySeconds ?? 0) + (def.Delay is { } d ? d.TimeSeconds * Repeats(d) : 0);
        float release = def.Voices.Select(v => v.Envelope.Release).DefaultIfEmpty(0).Max();
        // A one-shot sound keeps its tails after its length; a loop folds them back onto its start.
        int total = def.Loop ? length : length + (int)((release + effectTail) * sampleRate);
        var mix = new float[total];
        var voice = new float[total];
        foreach (SynthDefinition.Voice v in def.Voices)
        {
            Array.Clear(voice);
            RenderVoice(def, v, voice, def.Loop, sampleRate);
            if (v.Filter is { } f)
            {
                Effects.LowPass(voice, f.CutoffHz, f.Resonance, sampleRate, def.Loop);
            }
            for (int i = 0; i < total; i++)
            {
                mix[i] += voice[i];
            }
        }
        if (def.Delay is { } delay)
        {
            Effects.Echo(mix, delay, sampleRate, def.Loop);
        }
        if (def.Reverb is { } reverb)
        {
            Effects.Reverb(mix, reverb, sampleRate, def.Loop);
        }
        if (def.Limit is { } ceiling)
        {
            Effects.Limit(mix, ceiling, sampleRate, def.Loop);
        }
        float peak = 0;
        foreach (float s in mix)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        if (peak > 1f)
        {
            for (int i = 0; i < mix.Length; i++)
            {
                mix[i] /= peak;
            }
        }
        return mix;
    }

    /// <summary>Echoes until they fall below about -60 dB.</summary>
    internal static int Repeats(SynthDefinition.DelaySettings d) =>
        d.Feedback <= 0.001f ? 1 : Math.Min(64, 1 + (int)Math.Ceiling(Math.Log(0.001) / Math.Log(d.Feedback)));

    /// <summary>
    /// The time of a beat after swing: the second half of each beat starts late by the swing
    /// share of an eighth, so notes on the beat stay put and the beat's length is kept.
    /// </summary>
    public static double Swung(double beat, float swing)
    {
        if (swing <= 0)
        {
            return beat;
        }
        double whole = Math.Floor(beat);
        double f = beat - whole;
        double split = 0.5 * (1 + swing);
        double g = f < 0.5 ? f * split / 0.5 : split + (f - 0.5) * (1 - split) / 0.5;
        return whole + g;
    }

    private static void RenderVoice(SynthDefinition def, SynthDefinition.Voice v, float[] into, bool wrap, int rate)
    {
        double beat = 0;
        double spb = def.SecondsPerBeat;
        uint noiseSeed = 0x9E3779B9u;
        foreach (SynthDefinition.Note note in v.Notes)
        {
            double start = Swung(beat, def.Swing), end = Swung(beat + note.Beats, def.Swing);
            beat += note.Beats;
            if (note.Frequencies.Count == 0 || note.Velocity <= 0)
            {
                continue;
            }
            int at = (int)Math.Round(start * spb * rate);
            int held = Math.Max(1, (int)Math.Round(end * spb * rate) - at);
            float gain = v.Volume * def.Volume * note.Velocity / Math.Max(1, note.Frequencies.Count);
            foreach (float hz in note.Frequencies)
            {
                if (v.DetuneCents > 0)
                {
                    float spread = MathF.Pow(2f, v.DetuneCents / 2400f);
                    AddNote(into, wrap, at, held, hz / spread, gain * 0.5f, v, rate, ref noiseSeed);
                    AddNote(into, wrap, at, held, hz * spread, gain * 0.5f, v, rate, ref noiseSeed);
                }
                else
                {
                    AddNote(into, wrap, at, held, hz, gain, v, rate, ref noiseSeed);
                }
            }
        }
    }

    private static void AddNote(float[] into, bool wrap, int at, int held, float hz, float gain,
        SynthDefinition.Voice v, int rate, ref uint noise)
    {
        SynthDefinition.Envelope e = v.Envelope;
        int attack = Math.Max(1, (int)(e.Attack * rate));
        int decay = Math.Max(1, (int)(e.Decay * rate));
        int release = Math.Max(1, (int)(e.Release * rate));
        int total = held + release;
        double step = hz / (double)rate;
        double phase = 0;
        float level = 0, releaseFrom = 0;
        int n = into.Length;
        for (int i = 0; i < total; i++)
        {
            if (i < held)
            {
                level = i < attack ? (float)i / attack
                    : i < attack + decay ? 1f - (1f - e.Sustain) * (i - attack) / decay
                    : e.Sustain;
                releaseFrom = level;
            }
            else
            {
                level = releaseFrom * (1f - (float)(i - held + 1) / release);
            }
            int j = at + i;
            if (j >= n)
            {
                if (!wrap)
                {
                    break;
                }
                j %= n;
            }
            into[j] += gain * level * Oscillator(v.Wave, phase, step, ref noise);
            phase += step;
            if (phase >= 1)
            {
                phase -= 1;
            }
        }
    }

    /// <summary>One sample of a wave at a phase (0 to 1); square and sawtooth are band-limited at their jumps.</summary>
    internal static float Oscillator(Waveform wave, double phase, double step, ref uint noise)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return (float)Math.Sin(2 * Math.PI * phase);
            case Waveform.Triangle:
                return (float)(phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4);
            case Waveform.Sawtooth:
                return (float)(2 * phase - 1 - Blep(phase, step));
            case Waveform.Square:
                double sq = phase < 0.5 ? 1 : -1;
                sq += Blep(phase, step);
                double half = phase + 0.5;
                sq -= Blep(half >= 1 ? half - 1 : half, step);
                return (float)sq;
            default:
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return noise / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>The correction that rounds off a jump of a naive wave in the samples next to it.</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Samples as a 16-bit mono PCM .wav file in memory.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        using var stream = new MemoryStream();
        WaveFile.Write(stream, samples, sampleRate);
        return stream.ToArray();
    }
}
