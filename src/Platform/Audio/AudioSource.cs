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

    /// <summary>
    /// Seconds over which what it plays fades out when it is stopped, cut off by its next play
    /// (which begins meanwhile: the two cross) or its object is destroyed (a bed whose scene is
    /// replaced); 0 leaves the mixer's short ramp.
    /// </summary>
    public float Release
    {
        get => _release;
        set => _release = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 0f;
    }

    private float _release;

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

    /// <summary>Where in its clip the last play began, in seconds of the clip.</summary>
    public double PlayedFrom { get; private set; }

    /// <summary>Plays the clip from its beginning, cutting off what played before.</summary>
    public void Play() => PlayFrom(0);

    /// <summary>
    /// Plays the clip from <paramref name="seconds"/> into it (0 to its length), cutting off what
    /// played before; a play from past the start comes in over the mixer's short ramp, not at once.
    /// </summary>
    public void PlayFrom(double seconds)
    {
        if (Clip is null)
        {
            return;
        }
        PlayedFrom = double.IsFinite(seconds) ? Math.Clamp(seconds, 0, Clip.LengthSeconds) : 0;
        _playing = true;
        _startedAt = Clock - PlayedFrom / Math.Max(_pitch, 0.01f);
        Engine.Audio.Play(this);
        Engine.Accessibility.Heard(Clip.Name);
        if (Engine.Trace.Enabled)
        {
            string from = PlayedFrom > 0 ? FormattableString.Invariant($" from={PlayedFrom:0.00}") : "";
            Engine.Trace.Write("sound", FormattableString.Invariant(
                $"play {SceneObject.Path} {Clip.Name} pitch={_pitch:0.00} volume={_volume:0.00}{from}"));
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
