using System.Globalization;
using System.Text.Json;

namespace WhatFate.Platform;

public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// A sound described in a small JSON file under content/audio, synthesised at load:
/// <code>
/// { "tempo": 120, "loop": true, "volume": 0.5,
///   "voices": [ { "wave": "triangle", "volume": 0.6,
///                 "envelope": { "attack": 0.01, "decay": 0.1, "sustain": 0.7, "release": 0.1 },
///                 "notes": "C4:1 E4:1 G4+C5:2 -:1" } ] }
/// </code>
/// A note is a name with octave (A4 = 440 Hz, sharps as C#4), a chord joins names with '+',
/// '-' is a rest; after the colon comes its length in beats. A single voice may be written at
/// the top level (wave, envelope, notes). Times are seconds, levels 0 to 1.
/// </summary>
public sealed class SynthDefinition
{
    public float Tempo { get; init; } = 120;
    public bool Loop { get; init; }
    public float Volume { get; init; } = 1f;
    public IReadOnlyList<Voice> Voices { get; init; } = [];

    public sealed record Envelope(float Attack, float Decay, float Sustain, float Release);

    /// <summary>One note or rest: frequencies in Hz (empty for a rest) and length in beats.</summary>
    public sealed record Note(IReadOnlyList<float> Frequencies, float Beats);

    public sealed record Voice(Waveform Wave, float Volume, Envelope Envelope, IReadOnlyList<Note> Notes)
    {
        public float Beats => Notes.Sum(n => n.Beats);
    }

    public float SecondsPerBeat => 60f / Tempo;

    public float LengthSeconds => Voices.Count == 0 ? 0 : Voices.Max(v => v.Beats) * SecondsPerBeat;

    /// <summary>Reads a definition; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static SynthDefinition Parse(string json)
    {
        using JsonDocument doc = ContentJson.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object");
        }
        var voices = new List<Voice>();
        if (root.TryGetProperty("voices", out JsonElement list))
        {
            foreach (JsonElement v in list.EnumerateArray())
            {
                voices.Add(ReadVoice(v));
            }
        }
        else
        {
            voices.Add(ReadVoice(root));
        }
        var def = new SynthDefinition
        {
            Tempo = Number(root, "tempo", 120, 1, 6000),
            Loop = root.TryGetProperty("loop", out JsonElement loop) && loop.ValueKind == JsonValueKind.True,
            Volume = Number(root, "volume", 1, 0, 1),
            Voices = voices,
        };
        if (def.LengthSeconds > MaxSeconds)
        {
            throw new FormatException(FormattableString.Invariant($"the sound lasts {def.LengthSeconds:0.#} s; a sound may last at most {MaxSeconds} s"));
        }
        return def;
    }

    /// <summary>Longer sounds are refused: they are synthesised whole, in memory.</summary>
    public const float MaxSeconds = 600;

    private static Voice ReadVoice(JsonElement v)
    {
        string waveName = v.TryGetProperty("wave", out JsonElement w) ? w.GetString() ?? "" : "sine";
        if (!Enum.TryParse(waveName, ignoreCase: true, out Waveform wave) || !Enum.IsDefined(wave) || !waveName.All(char.IsLetter))
        {
            throw new FormatException($"unknown wave '{waveName}'; expected sine, square, triangle, sawtooth or noise");
        }
        var env = new Envelope(0.005f, 0.05f, 0.8f, 0.05f);
        if (v.TryGetProperty("envelope", out JsonElement e))
        {
            env = new Envelope(Number(e, "attack", env.Attack, 0, 10), Number(e, "decay", env.Decay, 0, 10),
                Number(e, "sustain", env.Sustain, 0, 1), Number(e, "release", env.Release, 0, 10));
        }
        string notes = v.TryGetProperty("notes", out JsonElement n) ? n.GetString() ?? "" : "";
        return new Voice(wave, Number(v, "volume", 1, 0, 1), env, ParseNotes(notes));
    }

    /// <summary>An optional number within [min, max]; anything else given there is refused.</summary>
    private static float Number(JsonElement e, string name, float fallback, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out JsonElement x))
        {
            return fallback;
        }
        float value = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN;
        if (!(value >= min && value <= max))
        {
            throw new FormatException(FormattableString.Invariant($"{name} must be a number from {min} to {max}, not {x.GetRawText()}"));
        }
        return value;
    }

    public static IReadOnlyList<Note> ParseNotes(string text)
    {
        var notes = new List<Note>();
        foreach (string token in text.Split((char[])[' ', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string pitch = colon < 0 ? token : token[..colon];
            float beats = 1;
            if (colon >= 0 && (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
                || !(beats >= 0 && beats <= 10000)))
            {
                throw new FormatException($"bad length in note '{token}'");
            }
            var freqs = pitch == "-" ? new List<float>() : pitch.Split('+').Select(Frequency).ToList();
            notes.Add(new Note(freqs, beats));
        }
        return notes;
    }

    private static readonly Dictionary<char, int> Semitones = new()
    {
        ['C'] = -9, ['D'] = -7, ['E'] = -5, ['F'] = -4, ['G'] = -2, ['A'] = 0, ['B'] = 2,
    };

    /// <summary>The frequency of a note name such as A4, C#5 or Bb3.</summary>
    public static float Frequency(string name)
    {
        if (name.Length < 2 || !Semitones.TryGetValue(char.ToUpperInvariant(name[0]), out int semi))
        {
            throw new FormatException($"bad note '{name}'");
        }
        int i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        if (!int.TryParse(name[i..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9)
        {
            throw new FormatException($"bad octave in note '{name}'");
        }
        return 440f * MathF.Pow(2f, (semi + (octave - 4) * 12) / 12f);
    }
}
