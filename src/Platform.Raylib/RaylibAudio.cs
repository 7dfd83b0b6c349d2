using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Sound through Raylib's audio device (clips from <see cref="AudioClipStore"/>). Each source
/// plays a whole sound through an alias of its own, so sources never cut each other off;
/// music is one stream per clip. Volume and pitch apply at once. With no device the game runs
/// silent (sources still count as playing) and says so once.
/// Calls come from the window thread.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly ContentLibrary _content;
    private readonly Action<string> _log;
    private readonly AudioClipStore _clips;
    private readonly Dictionary<AudioSource, Sound> _aliases = new();
    private readonly Dictionary<AudioSource, LoadedClip> _playing = new();
    private readonly HashSet<AudioSource> _waiting = new();
    private bool _ready;
    private bool _opened;
    private bool _muted;

    public RaylibAudio(ContentLibrary content, Action<string> log)
    {
        _content = content;
        _log = log;
        _clips = new AudioClipStore(log);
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
        _clips.PrepareAll(_content.AudioDir);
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
        LoadedClip? clip = source.Clip is { } c ? _clips.Get(c) : null;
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
        if (!_playing.Remove(source, out LoadedClip? clip))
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
        if (!_playing.TryGetValue(source, out LoadedClip? clip))
        {
            return;
        }
        float pitch = Math.Max(source.Pitch, 0.01f);
        if (clip.IsMusic)
        {
            Rl.SetMusicVolume(clip.Music, source.EffectiveVolume);
            Rl.SetMusicPitch(clip.Music, pitch);
        }
        else if (_aliases.TryGetValue(source, out Sound alias))
        {
            Rl.SetSoundVolume(alias, source.EffectiveVolume);
            Rl.SetSoundPitch(alias, pitch);
        }
    }

    /// <summary>Keeps streamed music fed; once per frame.</summary>
    public void Tick()
    {
        foreach (LoadedClip clip in _playing.Values)
        {
            if (clip.IsMusic)
            {
                Rl.UpdateMusicStream(clip.Music);
            }
        }
    }

    public void Dispose()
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
        _clips.Dispose();
        _playing.Clear();
        Rl.CloseAudioDevice();
        _ready = false;
    }
}
