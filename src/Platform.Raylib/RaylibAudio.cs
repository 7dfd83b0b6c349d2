using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Short clips are loaded whole, one alias per source so
/// sources never cut each other off; music (a looping definition, a long one, or an .ogg) is
/// streamed. Synthesised clips are rendered in the background once the device opens. With no
/// device the game runs silent (sources still count as playing) and says so once.
/// Calls come from the window thread.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed as music.</summary>
    public const float StreamAboveSeconds = 8f;

    private sealed class Clip
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public nint Memory;
    }

    private readonly ContentLibrary _content;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _synth = new();
    private readonly Dictionary<string, Clip?> _clips = new();
    private readonly Dictionary<AudioSource, Sound> _aliases = new();
    private readonly Dictionary<AudioSource, Clip> _playing = new();
    private readonly HashSet<AudioSource> _waiting = new();
    private bool _ready;
    private bool _opened;
    private bool _muted;

    public RaylibAudio(ContentLibrary content, Action<string> log)
    {
        _content = content;
        _log = log;
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (_ready)
            {
                Rl.SetMasterVolume(value ? 0f : 1f);
            }
        }
    }

    /// <summary>Opens the device (after the first frame is shown) and starts what is already playing.</summary>
    public void Open()
    {
        if (_opened)
        {
            return;
        }
        _opened = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        using (new QuietStandardError())
        {
            Rl.InitAudioDevice();
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = Rl.IsAudioDeviceReady();
        if (!_ready)
        {
            _log("no sound device: the game runs silent");
            _waiting.Clear();
            return;
        }
        Rl.SetMasterVolume(_muted ? 0f : 1f);
        if (Directory.Exists(_content.AudioDir))
        {
            foreach (string file in Directory.EnumerateFiles(_content.AudioDir, "*.json"))
            {
                Lazy<byte[]?> pcm = Synth(file);
                ThreadPool.QueueUserWorkItem(_ => _ = pcm.Value);
            }
        }
        foreach (AudioSource s in _waiting.ToList())
        {
            if (s.IsPlaying && !s.IsDestroyed)
            {
                Play(s);
            }
        }
        _waiting.Clear();
    }

    public void Play(AudioSource source)
    {
        if (!_ready)
        {
            if (!_opened)
            {
                _waiting.Add(source);
            }
            return;
        }
        Stop(source);
        Clip? clip = source.Clip is { } c ? Get(c) : null;
        if (clip is null)
        {
            return;
        }
        _playing[source] = clip;
        if (clip.IsMusic)
        {
            Music m = clip.Music;
            m.Looping = source.Loop;
            clip.Music = m;
            Rl.StopMusicStream(m);
            Rl.PlayMusicStream(m);
        }
        else
        {
            if (!_aliases.TryGetValue(source, out Sound alias))
            {
                alias = Rl.LoadSoundAlias(clip.Sound);
                _aliases[source] = alias;
            }
            Rl.PlaySound(alias);
        }
        Update(source);
    }

    public void Stop(AudioSource source)
    {
        _waiting.Remove(source);
        if (!_playing.Remove(source, out Clip? clip))
        {
            return;
        }
        if (clip.IsMusic)
        {
            Rl.StopMusicStream(clip.Music);
        }
        else if (_aliases.TryGetValue(source, out Sound alias))
        {
            Rl.StopSound(alias);
        }
        if (source.IsDestroyed && _aliases.Remove(source, out Sound gone))
        {
            Rl.UnloadSoundAlias(gone);
        }
    }

    public void Update(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out Clip? clip))
        {
            return;
        }
        float pitch = Math.Max(source.Pitch, 0.01f);
        if (clip.IsMusic)
        {
            Rl.SetMusicVolume(clip.Music, source.Volume);
            Rl.SetMusicPitch(clip.Music, pitch);
        }
        else if (_aliases.TryGetValue(source, out Sound alias))
        {
            Rl.SetSoundVolume(alias, source.Volume);
            Rl.SetSoundPitch(alias, pitch);
        }
    }

    /// <summary>Keeps streamed music fed; once per frame.</summary>
    public void Tick()
    {
        foreach (Clip clip in _playing.Values)
        {
            if (clip.IsMusic)
            {
                Rl.UpdateMusicStream(clip.Music);
            }
        }
    }

    private Lazy<byte[]?> Synth(string file) => _synth.GetOrAdd(file, f => new Lazy<byte[]?>(() =>
    {
        try
        {
            return SynthRenderer.ToWav(SynthRenderer.Render(SynthDefinition.Parse(File.ReadAllText(f))));
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }));

    private unsafe Clip? Get(AudioClip audio)
    {
        if (_clips.TryGetValue(audio.Name, out Clip? known))
        {
            return known;
        }
        Clip? clip = null;
        string? path = audio.Path;
        if (path is not null && File.Exists(path))
        {
            bool synth = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
            byte[]? bytes = synth ? Synth(path).Value : File.ReadAllBytes(path);
            bool music = path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                || audio.LengthSeconds > StreamAboveSeconds
                || (synth && SynthDefinition.Parse(File.ReadAllText(path)).Loop);
            if (bytes is not null)
            {
                clip = music ? LoadMusic(bytes, Path.GetExtension(path) == ".ogg" ? ".ogg" : ".wav") : LoadSound(bytes, synth ? ".wav" : Path.GetExtension(path));
            }
        }
        if (clip is null)
        {
            _log($"sound {audio.Name} cannot be played");
        }
        _clips[audio.Name] = clip;
        return clip;
    }

    private static Clip? LoadSound(byte[] bytes, string type)
    {
        Wave wave = Rl.LoadWaveFromMemory(type, bytes);
        if (!Rl.IsWaveValid(wave))
        {
            return null;
        }
        Sound sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        return Rl.IsSoundValid(sound) ? new Clip { Sound = sound } : null;
    }

    private static unsafe Clip? LoadMusic(byte[] bytes, string type)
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
        return new Clip { Music = music, IsMusic = true, Memory = memory };
    }

    public unsafe void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        foreach (Sound alias in _aliases.Values)
        {
            Rl.UnloadSoundAlias(alias);
        }
        _aliases.Clear();
        foreach (Clip? clip in _clips.Values)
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
        _playing.Clear();
        Rl.CloseAudioDevice();
        _ready = false;
    }
}
