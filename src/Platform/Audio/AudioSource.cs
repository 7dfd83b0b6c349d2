namespace WhatFate.Platform;

/// <summary>
/// Plays one clip at a time with a volume and a pitch. It counts as playing from a play until
/// the clip's length divided by the pitch has passed in game time (for ever when it loops),
/// with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _volumeScale = 1f;
    private double _startedAt;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>The player's volume scale this source follows (music or sound).</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>What a device plays: the source's own volume, times its scale, times its channel's scale in the mix (ducked under the menu unless the source is the overlay's own).</summary>
    public float EffectiveVolume => _volume * _volumeScale * Engine.Mix.Scale(Channel, SceneObject.Scene is not { RunsWhilePaused: true });

    /// <summary>Start playing when the scene starts.</summary>
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_volume != value)
            {
                _volume = value;
                if (_playing)
                {
                    Engine.Audio.Update(this);
                }
            }
        }
    }

    /// <summary>
    /// A player's scale on <see cref="Volume"/> (the music or sound volume of the settings), 0 to 1.
    /// What is heard is the volume times this; scene data and the game's code set only the volume.
    /// </summary>
    public float VolumeScale
    {
        get => _volumeScale;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_volumeScale != value)
            {
                _volumeScale = value;
                if (_playing)
                {
                    Engine.Audio.Update(this);
                }
            }
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (_pitch != value)
            {
                _pitch = value;
                if (_playing)
                {
                    Engine.Audio.Update(this);
                }
            }
        }
    }

    /// <summary>The story's clock, which stands still while the world is paused; an overlay's own sounds go by game time.</summary>
    private double Clock => SceneObject.Scene is { RunsWhilePaused: true } ? Engine.Time : Engine.WorldTime;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip is null)
            {
                return false;
            }
            if (Loop)
            {
                return true;
            }
            float pitch = Math.Max(_pitch, 0.01f);
            return Clock - _startedAt < Clip.LengthSeconds / pitch - 1e-6;
        }
    }

    /// <summary>Plays the clip from its beginning, cutting off what played before.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        _playing = true;
        _startedAt = Clock;
        Engine.Audio.Play(this);
        Engine.Accessibility.Heard(Clip.Name);
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Write("sound", FormattableString.Invariant(
                $"play {SceneObject.Path} {Clip.Name} pitch={_pitch:0.00} volume={_volume:0.00}"));
        }
    }

    public void Stop()
    {
        bool was = IsPlaying;
        _playing = false;
        Engine.Audio.Stop(this);
        if (was && Engine.Trace.Enabled)
        {
            Engine.Trace.Write("sound", $"stop {SceneObject.Path} {Clip?.Name}");
        }
    }

    protected internal override void OnCreate() => Engine.Mix.Add(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        Engine.Mix.Remove(this);
        if (_playing)
        {
            _playing = false;
            Engine.Audio.Stop(this);
        }
    }
}
