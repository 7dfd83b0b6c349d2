using System.Globalization;
using System.Text;
using System.Text.Json;

namespace WhatFate.Platform;

public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// A sound described in a small JSON file under content/audio, synthesised at load:
/// <code>
/// { "tempo": 120, "loop": true, "volume": 0.5, "swing": 0.2,
///   "reverb": { "mix": 0.2, "decay": 2.5 }, "delay": { "time": 0.375, "feedback": 0.3, "mix": 0.2 },
///   "patterns": { "a": "C4:1 E4:1@0.6 G4+C5:2 -:1" },
///   "voices": [ { "wave": "triangle", "volume": 0.6, "detune": 8,
///                 "filter": { "cutoff": 2400, "resonance": 0.8 },
///                 "envelope": { "attack": 0.01, "decay": 0.1, "sustain": 0.7, "release": 0.1 },
///                 "notes": "$a $a^2 C5:4" } ] }
/// </code>
/// A note is a name with octave (A4 = 440 Hz, sharps as C#4), a chord joins names with '+',
/// '-' is a rest; after the colon comes its length in beats, after '@' its velocity (0 to 1).
/// Notes and patterns are a string or a list of strings, read one after the other.
/// "$name" stands for a pattern's notes, "$name^N" for them moved N semitones (N may be
/// negative). A single voice may be written at the top level (wave, envelope, notes).
/// Swing delays the second eighth of every beat by that fraction of an eighth. Detune is in
/// cents: the voice plays two oscillators that far apart. The filter is a low-pass on the
/// voice; reverb and delay act on the whole sound, and then "limit", a peak limiter with that
/// ceiling, keeps its few loudest moments from standing out. Times are seconds, levels 0 to 1.
/// </summary>
public sealed class SynthDefinition
{
    public float Tempo { get; init; } = 120;
    public bool Loop { get; init; }
    public float Volume { get; init; } = 1f;
    public float Swing { get; init; }
    public ReverbSettings? Reverb { get; init; }
    public DelaySettings? Delay { get; init; }

    /// <summary>The ceiling of the peak limiter at the end (0 to 1), or null for none.</summary>
    public float? Limit { get; init; }
    public IReadOnlyList<Voice> Voices { get; init; } = [];

    public sealed record Envelope(float Attack, float Decay, float Sustain, float Release);

    /// <summary>Low-pass filter: cutoff in Hz, resonance as the filter's Q (0.707 is flat).</summary>
    public sealed record FilterSettings(float CutoffHz, float Resonance);

    /// <summary>Reverb: wet share of the output and the time for its tail to fall by 60 dB.</summary>
    public sealed record ReverbSettings(float Mix, float DecaySeconds);

    /// <summary>Echo: delay time, the share fed back each repeat, and the wet share.</summary>
    public sealed record DelaySettings(float TimeSeconds, float Feedback, float Mix);

    /// <summary>One note or rest: frequencies in Hz (empty for a rest), length in beats, velocity 0 to 1.</summary>
    public sealed record Note(IReadOnlyList<float> Frequencies, float Beats, float Velocity = 1f);

    public sealed record Voice(Waveform Wave, float Volume, Envelope Envelope, IReadOnlyList<Note> Notes,
        float DetuneCents = 0, FilterSettings? Filter = null)
    {
        public float Beats => Notes.Sum(n => n.Beats);
    }

    public float SecondsPerBeat => 60f / Tempo;

    public float LengthSeconds => Voices.Count == 0 ? 0 : Voices.Max(v => v.Beats) * SecondsPerBeat;

    /// <summary>Longer sounds are refused: they are synthesised whole, in memory.</summary>
    public const float MaxSeconds = 300;

    /// <summary>
    /// The most oscillator time a sound may ask for, in seconds: every sounding note's length
    /// with its release, once per chord member and twice when detuned. Two minutes of a
    /// five-voice piece with chords of four use about a thousand.
    /// </summary>
    public const float MaxWorkSeconds = 4000;

    /// <summary>The most names in one chord, and the most notes a sound may have once patterns are spelled out.</summary>
    public const int MaxChord = 12;
    public const int MaxNotes = 20000;

    /// <summary>Oscillator time the sound costs to synthesise, in seconds (see <see cref="MaxWorkSeconds"/>).</summary>
    public float WorkSeconds => Voices.Sum(v => v.Notes.Sum(n =>
        n.Frequencies.Count * (n.Beats * SecondsPerBeat + v.Envelope.Release) * (v.DetuneCents > 0 ? 2 : 1)));

    /// <summary>Reads a definition; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static SynthDefinition Parse(string json)
    {
        using JsonDocument doc = ContentJson.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object");
        }
        var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("patterns", out JsonElement p))
        {
            foreach (JsonProperty entry in p.EnumerateObject())
            {
                patterns[entry.Name] = Text(entry.Value);
            }
        }
        var voices = new List<Voice>();
        if (root.TryGetProperty("voices", out JsonElement list))
        {
            foreach (JsonElement v in list.EnumerateArray())
            {
                voices.Add(ReadVoice(v, patterns));
            }
        }
        else
        {
            // The top level's volume is the sound's; counting it for the voice too would square it.
            voices.Add(ReadVoice(root, patterns, ownVolume: false));
        }
        var def = new SynthDefinition
        {
            Tempo = Number(root, "tempo", 120, 1, 6000),
            Loop = root.TryGetProperty("loop", out JsonElement loop) && loop.ValueKind == JsonValueKind.True,
            Volume = Number(root, "volume", 1, 0, 1),
            Swing = Number(root, "swing", 0, 0, 0.9f),
            Reverb = root.TryGetProperty("reverb", out JsonElement r)
                ? new ReverbSettings(Number(r, "mix", 0.2f, 0, 1), Number(r, "decay", 2, 0.05f, 10)) : null,
            Delay = root.TryGetProperty("delay", out JsonElement d)
                ? new DelaySettings(Number(d, "time", 0.25f, 0.01f, 2), Number(d, "feedback", 0.3f, 0, 0.9f), Number(d, "mix", 0.2f, 0, 1)) : null,
            Limit = root.TryGetProperty("limit", out JsonElement _) ? Number(root, "limit", 1, 0.01f, 1) : null,
            Voices = voices,
        };
        if (def.LengthSeconds > MaxSeconds)
        {
            throw new FormatException(FormattableString.Invariant($"the sound lasts {def.LengthSeconds:0.#} s; a sound may last at most {MaxSeconds} s"));
        }
        if (voices.Sum(v => v.Notes.Count) > MaxNotes)
        {
            throw new FormatException($"the sound has more than {MaxNotes} notes");
        }
        if (def.WorkSeconds > MaxWorkSeconds)
        {
            throw new FormatException(FormattableString.Invariant(
                $"the sound asks for {def.WorkSeconds:0} s of oscillators (every note's length with its release, per chord member); at most {MaxWorkSeconds} s"));
        }
        return def;
    }

    private static Voice ReadVoice(JsonElement v, IReadOnlyDictionary<string, string> patterns, bool ownVolume = true)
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
        FilterSettings? filter = v.TryGetProperty("filter", out JsonElement f)
            ? new FilterSettings(Number(f, "cutoff", 2000, 20, 20000), Number(f, "resonance", 0.707f, 0.3f, 8))
            : null;
        string notes = v.TryGetProperty("notes", out JsonElement n) ? Text(n) : "";
        return new Voice(wave, ownVolume ? Number(v, "volume", 1, 0, 1) : 1, env, ParseNotes(Expand(notes, patterns)),
            Number(v, "detune", 0, 0, 100), filter);
    }

    /// <summary>Notes as one string, or as a list of strings (a line each, read one after the other).</summary>
    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.Array
        ? string.Join(' ', e.EnumerateArray().Select(x => x.GetString()))
        : e.GetString() ?? "";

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

    /// <summary>Spells out "$name" and "$name^N" from the patterns (which may use other patterns, four deep).</summary>
    public static string Expand(string notes, IReadOnlyDictionary<string, string> patterns, int depth = 0)
    {
        if (!notes.Contains('$'))
        {
            return notes;
        }
        if (depth >= 4)
        {
            throw new FormatException("patterns are nested more than four deep");
        }
        var sb = new StringBuilder();
        foreach (string token in notes.Split((char[])[' ', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token[0] != '$')
            {
                sb.Append(token).Append(' ');
                continue;
            }
            int caret = token.IndexOf('^');
            string name = caret < 0 ? token[1..] : token[1..caret];
            int shift = 0;
            if (!patterns.TryGetValue(name, out string? body))
            {
                throw new FormatException($"no pattern '{name}'");
            }
            if (caret >= 0 && (!int.TryParse(token[(caret + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out shift) || Math.Abs(shift) > 24))
            {
                throw new FormatException($"bad shift in '{token}'; expected whole semitones from -24 to 24");
            }
            string spelled = Expand(body, patterns, depth + 1);
            sb.Append(shift == 0 ? spelled : Transpose(spelled, shift)).Append(' ');
            if (sb.Length > MaxNotes * 16)
            {
                throw new FormatException($"the sound has more than {MaxNotes} notes");
            }
        }
        return sb.ToString();
    }

    private static string Transpose(string notes, int semitones)
    {
        var sb = new StringBuilder();
        foreach (string token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int tail = token.IndexOfAny([':', '@']);
            string pitch = tail < 0 ? token : token[..tail];
            string rest = tail < 0 ? "" : token[tail..];
            sb.Append(pitch == "-" ? "-" : string.Join('+', pitch.Split('+').Select(name => Move(name, semitones)))).Append(rest).Append(' ');
        }
        return sb.ToString();
    }

    private static readonly string[] SharpNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    private static string Move(string name, int semitones)
    {
        int midi = Midi(name) + semitones;
        if (midi < 0 || midi > 119)
        {
            throw new FormatException($"note '{name}' moved {semitones} leaves the octaves 0 to 9");
        }
        return SharpNames[midi % 12] + (midi / 12).ToString(CultureInfo.InvariantCulture);
    }

    public static IReadOnlyList<Note> ParseNotes(string text)
    {
        var notes = new List<Note>();
        foreach (string token in text.Split((char[])[' ', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            string body = token;
            float velocity = 1;
            int at = body.IndexOf('@');
            if (at >= 0)
            {
                if (!float.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || !(velocity >= 0 && velocity <= 1))
                {
                    throw new FormatException($"bad velocity in note '{token}'; expected 0 to 1");
                }
                body = body[..at];
            }
            int colon = body.IndexOf(':');
            string pitch = colon < 0 ? body : body[..colon];
            float beats = 1;
            if (colon >= 0 && (!float.TryParse(body[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
                || !(beats >= 0 && beats <= 10000)))
            {
                throw new FormatException($"bad length in note '{token}'");
            }
            var freqs = pitch == "-" ? new List<float>() : pitch.Split('+').Select(Frequency).ToList();
            if (freqs.Count > MaxChord)
            {
                throw new FormatException($"the chord '{pitch}' has {freqs.Count} notes; at most {MaxChord}");
            }
            notes.Add(new Note(freqs, beats, velocity));
        }
        return notes;
    }

    private static readonly Dictionary<char, int> Semitones = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    /// <summary>The note's number: C0 is 0, A4 is 57.</summary>
    private static int Midi(string name)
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
        return semi + octave * 12;
    }

    /// <summary>The frequency of a note name such as A4, C#5 or Bb3.</summary>
    public static float Frequency(string name) => 440f * MathF.Pow(2f, (Midi(name) - 57) / 12f);
}
