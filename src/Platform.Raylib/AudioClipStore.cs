using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>A clip loaded on the sound device: a whole sound, or a music stream reading from native memory.</summary>
public sealed class LoadedClip
{
    public Sound Sound;
    public Music Music;
    public bool IsMusic;
    public nint Memory;
}

/// <summary>
/// Loads clips onto the sound device, once each: synthesised definitions (rendered in the
/// background ahead of use), .wav files as whole sounds and .ogg files, looping definitions
/// and long clips as streamed music. Needs an open device; window thread only (but
/// <see cref="Prepare"/>, which only synthesises, may run anywhere).
/// </summary>
public sealed class AudioClipStore : IDisposable
{
    /// <summary>Clips longer than this are streamed as music.</summary>
    public const float StreamAboveSeconds = 8f;

    private readonly ConcurrentDictionary<string, Lazy<(byte[] Wav, bool Loop)?>> _synth = new();
    private readonly Dictionary<string, LoadedClip?> _clips = new();
    private readonly Action<string> _log;

    public AudioClipStore(Action<string> log) => _log = log;

    /// <summary>Starts synthesising every definition in the folder on worker threads.</summary>
    public void PrepareAll(string audioDir)
    {
        if (Directory.Exists(audioDir))
        {
            foreach (string file in Directory.EnumerateFiles(audioDir, "*.json"))
            {
                ThreadPool.QueueUserWorkItem(_ => Prepare(file));
            }
        }
    }

    public void Prepare(string file) => _ = Synth(file).Value;

    /// <summary>The clip on the device, or null (logged once) when it cannot be played.</summary>
    public LoadedClip? Get(AudioClip audio)
    {
        if (_clips.TryGetValue(audio.Name, out LoadedClip? known))
        {
            return known;
        }
        LoadedClip? clip = null;
        string? path = audio.Path;
        if (path is not null && File.Exists(path))
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext == ".json")
            {
                if (Synth(path).Value is { } s)
                {
                    clip = s.Loop || audio.LengthSeconds > StreamAboveSeconds ? LoadMusic(s.Wav, ".wav") : LoadSound(s.Wav, ".wav");
                }
            }
            else
            {
                byte[] bytes = File.ReadAllBytes(path);
                clip = ext == ".ogg" || audio.LengthSeconds > StreamAboveSeconds ? LoadMusic(bytes, ext) : LoadSound(bytes, ext);
            }
        }
        if (clip is null)
        {
            _log($"sound {audio.Name} cannot be played");
        }
        _clips[audio.Name] = clip;
        return clip;
    }

    private Lazy<(byte[] Wav, bool Loop)?> Synth(string file) => _synth.GetOrAdd(file, f => new Lazy<(byte[], bool)?>(() =>
    {
        try
        {
            SynthDefinition def = SynthDefinition.Parse(File.ReadAllText(f));
            return (SynthRenderer.ToWav(SynthRenderer.Render(def)), def.Loop);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }));

    private static LoadedClip? LoadSound(byte[] bytes, string type)
    {
        Wave wave = Rl.LoadWaveFromMemory(type, bytes);
        if (!Rl.IsWaveValid(wave))
        {
            return null;
        }
        Sound sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        return Rl.IsSoundValid(sound) ? new LoadedClip { Sound = sound } : null;
    }

    private static unsafe LoadedClip? LoadMusic(byte[] bytes, string type)
    {
        // The stream reads from this memory while it plays: it lives until the clip is unloaded.
        nint memory = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, memory, bytes.Length);
        using var kind = new Utf8Buffer(type);
        Music music = Rl.LoadMusicStreamFromMemory(kind.AsPointer(), (byte*)memory, bytes.Length);
        if (!Rl.IsMusicValid(music))
        {
            NativeMemory.Free((void*)memory);
            return null;
        }
        return new LoadedClip { Music = music, IsMusic = true, Memory = memory };
    }

    /// <summary>Unloads every clip (after the sources' aliases are unloaded).</summary>
    public unsafe void Dispose()
    {
        foreach (LoadedClip? clip in _clips.Values)
        {
            if (clip is null)
            {
                continue;
            }
            if (clip.IsMusic)
            {
                Rl.UnloadMusicStream(clip.Music);
                NativeMemory.Free((void*)clip.Memory);
            }
            else
            {
                Rl.UnloadSound(clip.Sound);
            }
        }
        _clips.Clear();
    }
}
