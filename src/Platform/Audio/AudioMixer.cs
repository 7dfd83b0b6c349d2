namespace WhatFate.Platform;

/// <summary>
/// The game's one software mixer: every playing source's clip, read at its pitch (linear
/// interpolation), looped when the source loops, at the source's final volume, summed to mono.
/// The window's sound device plays what <see cref="Mix"/> makes; the headless mixdown sets a
/// <see cref="Clock"/>, so each change is placed at the game time it happens: the mix is first
/// rendered up to that time and sent to <see cref="Output"/>.
/// Volume changes glide over <see cref="RampSeconds"/>, and a stopped or cut-off clip fades
/// out over as long (or over its source's <see cref="AudioSource.Release"/>, the new clip
/// beginning meanwhile), so a fade's
/// per-frame steps and a stop never click. A clip starts at its
/// source's volume on its first sample, so a blip's onset is where its play was; one begun
/// inside it (<see cref="AudioSource.PlayFrom"/>) and a loop, whose first sample holds its
/// wrapped tails, come in over the ramp.
/// Calls come from one thread (the window's or the headless run's).
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    public const double RampSeconds = 0.005;

    /// <summary>How long a clip begun inside itself crosses the one it cuts off on its source.</summary>
    public const double CrossSeconds = 0.04;

    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public ClipSamples? Samples;
        public double Position;
        public double Step;
        public bool Loop;
        public bool Stopping;
        public float Gain;
        public float Target;
        public float GainStep;
        public int RampLeft;
    }

    private readonly ClipBank _clips;
    private readonly List<Voice> _voices = new();
    private readonly int _rampSamples;
    private readonly int _crossSamples;
    private float[] _scratch = new float[1024];
    private float _master = 1f, _masterTarget = 1f;

    public AudioMixer(ClipBank clips, int sampleRate = Synthesizer.SampleRate)
    {
        _clips = clips;
        SampleRate = sampleRate;
        _rampSamples = Math.Max(1, (int)Math.Round(RampSeconds * sampleRate));
        _crossSamples = Math.Max(1, (int)Math.Round(CrossSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Samples mixed so far.</summary>
    public long Position { get; private set; }

    /// <summary>Game time in seconds, for a mixdown that follows it; null when a device pulls the mix.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Receives what <see cref="RenderUntil"/> mixes.</summary>
    public Action<ReadOnlySpan<float>>? Output { get; set; }

    /// <summary>Only these sources are heard (one stem of the mix, for measuring it); null for all.</summary>
    public Func<AudioSource, bool>? Include { get; set; }

    /// <summary>Scale of the whole mix, 0 to 1 (0 mutes); changes glide like a source's volume.</summary>
    public float MasterVolume
    {
        get => _masterTarget;
        set => _masterTarget = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Number of clips sounding, including ones fading out after a stop.</summary>
    public int Sounding => _voices.Count;

    public void Play(AudioSource source)
    {
        Sync();
        // A clip begun inside itself over one still sounding on its source (the warp's riser
        // turned into its fall and back, at the matching point) crosses it: the one fades out
        // as the other fades in, over CrossSeconds, so the switch glides instead of jumping.
        bool crosses = source.PlayedFrom > 0 && _voices.Exists(v => v.Source == source && !v.Stopping);
        StopVoices(source, crosses ? _crossSamples : ReleaseSamples(source));
        if (source.Clip is not { } clip || (Include is { } include && !include(source)))
        {
            return;
        }
        var v = new Voice { Source = source, Clip = clip, Samples = _clips.Get(clip), Loop = source.Loop, Position = source.PlayedFrom };
        v.Gain = v.Target = FinalVolume(source);
        if (v.Position > 0 || v.Loop)
        {
            // Begun inside the clip, or on a loop's first sample, where its tails wrap round (a
            // bed begins on its last chord's release): from silence, over the ramp, not at
            // whatever sample is there.
            v.Gain = v.Target = 0f;
            Glide(v, FinalVolume(source), crosses ? _crossSamples : null);
        }
        v.Step = (double)Math.Max(source.Pitch, 0.01f) / SampleRate;
        _voices.Add(v);
    }

    public void Stop(AudioSource source)
    {
        Sync();
        StopVoices(source, ReleaseSamples(source));
    }

    public void Update(AudioSource source)
    {
        Sync();
        foreach (Voice v in _voices)
        {
            if (v.Source == source && !v.Stopping)
            {
                v.Step = (double)Math.Max(source.Pitch, 0.01f) / SampleRate;
                Glide(v, FinalVolume(source));
            }
        }
    }

    private static float FinalVolume(AudioSource s) => s.EffectiveVolume;

    /// <summary>How long what a source played fades out when it is stopped or cut off: its release, at least the ramp.</summary>
    private int ReleaseSamples(AudioSource source) => Math.Max(_rampSamples, (int)Math.Round(source.Release * SampleRate));

    private void StopVoices(AudioSource source, int samples)
    {
        foreach (Voice v in _voices)
        {
            if (v.Source == source && !v.Stopping)
            {
                v.Stopping = true;
                Glide(v, 0f, samples);
            }
        }
    }

    private void Glide(Voice v, float target, int? samples = null)
    {
        if (target == v.Target && v.RampLeft == 0)
        {
            return;
        }
        int n = samples ?? _rampSamples;
        v.Target = target;
        v.RampLeft = n;
        v.GainStep = (target - v.Gain) / n;
    }

    private void Sync()
    {
        if (Clock is { } clock)
        {
            RenderUntil(clock());
        }
    }

    /// <summary>Mixes up to that time (in seconds from the mixer's start) and sends it to <see cref="Output"/>.</summary>
    public void RenderUntil(double seconds)
    {
        long end = (long)Math.Round(seconds * SampleRate);
        while (Position < end)
        {
            int n = (int)Math.Min(_scratch.Length, end - Position);
            Span<float> chunk = _scratch.AsSpan(0, n);
            Mix(chunk);
            Output?.Invoke(chunk);
        }
    }

    /// <summary>Mixes the next samples into the buffer (overwriting it) and moves on by its length.</summary>
    public void Mix(Span<float> buffer)
    {
        buffer.Clear();
        for (int k = _voices.Count - 1; k >= 0; k--)
        {
            Voice v = _voices[k];
            v.Samples ??= _clips.Get(v.Clip);
            if (!MixVoice(v, buffer))
            {
                _voices.RemoveAt(k);
            }
        }
        float step = 1f / _rampSamples;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (_master != _masterTarget)
            {
                _master = _master < _masterTarget ? MathF.Min(_masterTarget, _master + step) : MathF.Max(_masterTarget, _master - step);
            }
            buffer[i] *= _master;
        }
        Position += buffer.Length;
    }

    /// <summary>Adds one clip's samples; false once it has ended (or faded out after a stop).</summary>
    private static bool MixVoice(Voice v, Span<float> buffer)
    {
        ClipSamples? clip = v.Samples;
        double length = clip?.Seconds ?? v.Clip.LengthSeconds;
        short[]? s = clip?.Pcm;
        int rate = clip?.SampleRate ?? 1;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (v.Position >= length)
            {
                if (!v.Loop || length <= 0)
                {
                    return false;
                }
                v.Position %= length;
            }
            if (s is not null)
            {
                double at = v.Position * rate;
                int j = (int)at;
                float frac = (float)(at - j);
                float a = s[Math.Min(j, s.Length - 1)] * ClipSamples.Scale;
                int next = j + 1;
                float b = (next < s.Length ? s[next] : v.Loop ? s[0] : 0) * ClipSamples.Scale;
                buffer[i] += (a + (b - a) * frac) * v.Gain;
            }
            v.Position += v.Step;
            if (v.RampLeft > 0)
            {
                v.Gain = --v.RampLeft == 0 ? v.Target : v.Gain + v.GainStep;
            }
            else if (v.Stopping)
            {
                return false;
            }
        }
        return true;
    }
}
