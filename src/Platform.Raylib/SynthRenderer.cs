/*
 * Renders a sound in two passes. Render sizes one buffer, then walks each voice's notes with a
 * running beat while AddNote sums every frequency into that buffer, so voices and chords overlap
 * by addition. Only when all are in is the peak known and the buffer scaled. ToWav is a separate
 * step that turns samples into file bytes, and no state is kept between calls.
 */
using NAudio.Dsp;
using NAudio.Wave.SampleProviders;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Synthesises a sound definition to mono samples: each note of each voice is NAudio's signal
/// generator (one per chord member) shaped by its own ADSR envelope, released at the note's end.
/// A looping sound is exactly its length long, release tails wrapped to its start.
/// </summary>
public static class SynthRenderer
{
    public const int SampleRate = 44100;

    public static float[] Render(SynthDefinition def)
    {
        // At least one sample, because AddNote reads a wrap of 0 as "not looping".
        int length = Math.Max(1, (int)MathF.Round(def.LengthSeconds * SampleRate));
        // Room after the end for the longest release; DefaultIfEmpty keeps Max from throwing when
        // there are no voices.
        float tail = def.Loop ? 0 : def.Voices.Select(v => v.Envelope.Release).DefaultIfEmpty(0).Max();
        var mix = new float[length + (int)(tail * SampleRate)];
        foreach (SynthDefinition.Voice voice in def.Voices)
        {
            double beat = 0;
            foreach (SynthDefinition.Note note in voice.Notes)
            {
                // Rounded from the running beat, so rounding errors don't add up: beat 1.5 at 0.5
                // s per beat starts at sample 33075.
                int at = (int)Math.Round(beat * def.SecondsPerBeat * SampleRate);
                int held = (int)Math.Round(note.Beats * def.SecondsPerBeat * SampleRate);
                beat += note.Beats;
                // Shared among the chord's members; a note without frequencies adds nothing but
                // still moves the beat on.
                float gain = voice.Volume * def.Volume / Math.Max(1, note.Frequencies.Count);
                foreach (float hz in note.Frequencies)
                {
                    AddNote(mix, def.Loop ? length : 0, at, held, hz, gain, voice);
                }
            }
        }
        float peak = 0;
        foreach (float s in mix)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Only scales down: a peak of 1.25 turns 0.5 into 0.4, and quieter mixes keep their level.
        if (peak > 1f)
        {
            for (int i = 0; i < mix.Length; i++)
            {
                mix[i] /= peak;
            }
        }
        return mix;
    }

    private static void AddNote(float[] mix, int wrap, int at, int held, float hz, float gain, SynthDefinition.Voice voice)
    {
        var env = new EnvelopeGenerator();
        // Envelope times are counted in samples, never fewer than one.
        env.AttackRate = MathF.Max(1, voice.Envelope.Attack * SampleRate);
        env.DecayRate = MathF.Max(1, voice.Envelope.Decay * SampleRate);
        env.SustainLevel = Math.Clamp(voice.Envelope.Sustain, 0, 1);
        env.ReleaseRate = MathF.Max(1, voice.Envelope.Release * SampleRate);
        var wave = new SignalGenerator(SampleRate, 1) { Frequency = hz, Gain = gain, Type = Generator(voice.Wave) };
        int total = held + (int)(voice.Envelope.Release * SampleRate) + 1;
        var samples = new float[total];
        wave.Read(samples.AsSpan());
        env.Gate(true);
        for (int i = 0; i < total; i++)
        {
            if (i == held)
            {
                env.Gate(false);
            }
            int j = at + i;
            if (wrap > 0)
            {
                // In a loop of 44100 samples, position 45000 lands on 900.
                j %= wrap;
            }
            else if (j >= mix.Length)
            {
                break;
            }
            mix[j] += samples[i] * env.Process();
        }
    }

    private static SignalGeneratorType Generator(Waveform w) => w switch
    {
        Waveform.Square => SignalGeneratorType.Square,
        Waveform.Triangle => SignalGeneratorType.Triangle,
        Waveform.Sawtooth => SignalGeneratorType.SawTooth,
        Waveform.Noise => SignalGeneratorType.White,
        _ => SignalGeneratorType.Sin,
    };

    /// <summary>Samples as a 16-bit mono PCM .wav file in memory.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8);
        // The RIFF size leaves out the file's first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
        {
            // Clamped before the cast, which would otherwise wrap: 1.5 gives 49150, stored as
            // 32767.
            w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
        }
        return wav;
    }
}
