using System.Collections.Concurrent;

namespace WhatFate.Platform;

/// <summary>
/// The samples of a clip, once they are ready: mono, at their own rate, kept as 16-bit values
/// (half the memory of floats; two minutes of music are 11 MB), read back as -1 to 1.
/// </summary>
public sealed class ClipSamples
{
    public const float Scale = 1f / 32767f;

    public ClipSamples(float[] samples, int sampleRate)
    {
        Pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            Pcm[i] = WaveFile.ToPcm(samples[i]);
        }
        SampleRate = sampleRate;
    }

    /// <summary>The samples times 32767.</summary>
    public short[] Pcm { get; }
    public int SampleRate { get; }
    public int Length => Pcm.Length;
    public double Seconds => Pcm.Length / (double)SampleRate;

    /// <summary>The samples as the mixer hears them.</summary>
    public float[] ToArray() => Array.ConvertAll(Pcm, x => x * Scale);
}

/// <summary>
/// The samples of every clip the mixer plays, made once each on a worker thread: sound
/// definitions synthesised, .wav files decoded here, other files by the decoder the host
/// gives (the window's backend reads .ogg). Nothing on the frame loop ever waits for a clip
/// unless the bank is told to (the headless mixdown waits, so its samples are the same on
/// every run). A clip that cannot be made is logged once and stays silent.
/// </summary>
public sealed class ClipBank
{
    private readonly ConcurrentDictionary<string, Lazy<Task<ClipSamples?>>> _clips = new(StringComparer.Ordinal);

    // One clip is made at a time: a piece of music needs two buffers of its length while it is
    // synthesised, and two at once would double what the game's memory peaks at.
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private readonly Action<string> _log;
    private readonly Func<string, byte[], ClipSamples?>? _decode;

    /// <param name="log">Where a clip that cannot be made is reported, once.</param>
    /// <param name="decode">Decodes files other than definitions and .wav (path, bytes); null if it cannot.</param>
    public ClipBank(Action<string> log, Func<string, byte[], ClipSamples?>? decode = null)
    {
        _log = log;
        _decode = decode;
    }

    /// <summary>Wait for a clip's samples when it is first played (the headless mixdown does).</summary>
    public bool Wait { get; init; }

    /// <summary>Starts making the clip of that file in the background, if not yet begun.</summary>
    public void Prepare(string path) => _ = Entry(path);

    /// <summary>The clip's samples if they are ready (or, with <see cref="Wait"/>, once they are); null while they are being made or if they cannot be.</summary>
    public ClipSamples? Get(AudioClip clip)
    {
        if (clip.Path is null)
        {
            return null;
        }
        Task<ClipSamples?> task = Entry(clip.Path);
        if (Wait)
        {
            task.Wait();
        }
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    private Task<ClipSamples?> Entry(string path) =>
        _clips.GetOrAdd(path, p => new Lazy<Task<ClipSamples?>>(() => Task.Run(() => Make(p)))).Value;

    private ClipSamples? Make(string path)
    {
        _oneAtATime.Wait();
        try
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext == ".json")
            {
                SynthDefinition def = SynthDefinition.Parse(ClipReader.ReadDefinition(path));
                return new ClipSamples(Synthesizer.Render(def), Synthesizer.SampleRate);
            }
            byte[] bytes = ClipReader.ReadSound(path);
            if (ext == ".wav")
            {
                (float[] samples, int rate) = WaveFile.Read(bytes);
                return rate is >= 1000 and <= 384000 ? new ClipSamples(samples, rate) : throw new FormatException($"sample rate {rate}");
            }
            return _decode?.Invoke(path, bytes) ?? throw new FormatException("no decoder for this file");
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException
            or System.Text.Json.JsonException or InvalidOperationException or OutOfMemoryException)
        {
            _log($"sound {Path.GetFileNameWithoutExtension(path)} cannot be played: {e.Message}");
            return null;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }
}
