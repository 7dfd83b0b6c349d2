using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Sound through Raylib's audio device: one 48 kHz mono stream fed, every frame, from the
/// game's <see cref="AudioMixer"/>, the same mixer as the headless mixdown. Clips are made on
/// worker threads from the moment the device opens; a clip not ready yet is silent until it
/// is, at the place it would have reached. With no device the game runs silent (sources still
/// count as playing) and says so once. Calls come from the window thread.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Samples per buffer of the device's stream (two are queued: about 85 ms ahead).</summary>
    public const int BufferSamples = 2048;

    private readonly ContentLibrary _content;
    private readonly Action<string> _log;
    private readonly HashSet<AudioSource> _waiting = new();
    private readonly float[] _mix = new float[BufferSamples];
    private readonly short[] _pcm = new short[BufferSamples];
    private AudioMixer? _mixer;
    private AudioStream _stream;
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
            if (_mixer is not null)
            {
                _mixer.MasterVolume = value ? 0f : 1f;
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
        Rl.SetTraceLogLevel(BackendLog.Level);
        _ready = Rl.IsAudioDeviceReady();
        if (_ready)
        {
            Rl.SetAudioStreamBufferSizeDefault(BufferSamples);
            _stream = Rl.LoadAudioStream(Synthesizer.SampleRate, 16, 1);
            _ready = Rl.IsAudioStreamValid(_stream);
            if (!_ready)
            {
                Rl.CloseAudioDevice();
            }
        }
        if (!_ready)
        {
            _log(Say.NoSoundDevice());
            _waiting.Clear();
            return;
        }
        var bank = new ClipBank(_log, OggDecoder.Decode);
        _mixer = new AudioMixer(bank) { MasterVolume = _muted ? 0f : 1f };
        // Every clip starts synthesising now, off the frame loop, so music is ready when first asked for.
        if (Directory.Exists(_content.AudioDir))
        {
            foreach (string file in Directory.EnumerateFiles(_content.AudioDir, "*.json"))
            {
                bank.Prepare(file);
            }
        }
        Rl.PlayAudioStream(_stream);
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
        if (_mixer is null)
        {
            if (!_opened)
            {
                _waiting.Add(source);
            }
            return;
        }
        _mixer.Play(source);
    }

    public void Stop(AudioSource source)
    {
        _waiting.Remove(source);
        _mixer?.Stop(source);
    }

    public void Update(AudioSource source) => _mixer?.Update(source);

    /// <summary>Refills the device's stream from the mixer; once per frame.</summary>
    public unsafe void Tick()
    {
        if (_mixer is null)
        {
            return;
        }
        for (int turn = 0; turn < 2 && Rl.IsAudioStreamProcessed(_stream); turn++)
        {
            _mixer.Mix(_mix);
            for (int i = 0; i < _mix.Length; i++)
            {
                _pcm[i] = WaveFile.ToPcm(_mix[i]);
            }
            fixed (short* p = _pcm)
            {
                Rl.UpdateAudioStream(_stream, p, _pcm.Length);
            }
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        _ready = false;
        _mixer = null;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}

/// <summary>Ogg Vorbis files decoded by Raylib's own reader (no device needed) to mono samples.</summary>
public static class OggDecoder
{
    public static unsafe ClipSamples? Decode(string path, byte[] bytes)
    {
        if (!path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        Wave wave = Rl.LoadWaveFromMemory(".ogg", bytes);
        if (!Rl.IsWaveValid(wave))
        {
            return null;
        }
        try
        {
            int channels = (int)wave.Channels;
            int frames = (int)wave.SampleCount; // raylib's frame count: samples per channel
            float* data = Rl.LoadWaveSamples(wave);
            var samples = new float[frames];
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    sum += data[f * channels + c];
                }
                samples[f] = sum / channels;
            }
            Rl.UnloadWaveSamples(data);
            return new ClipSamples(samples, (int)wave.SampleRate);
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }
}
