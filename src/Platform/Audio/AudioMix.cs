namespace WhatFate.Platform;

/// <summary>Which volume scale of the mix an audio source follows.</summary>
public enum AudioChannel
{
    /// <summary>Voice blips, the ring and every other sound.</summary>
    Sound,

    /// <summary>The music tracks.</summary>
    Music,
}

/// <summary>
/// The player's volume scales. What a device (or a mixer) plays is a source's own volume, as
/// the game sets it, multiplied by its channel's scale here: <see cref="AudioSource.EffectiveVolume"/>
/// is that one place. The game's own volumes, and the trace, never see the scales. A change
/// reaches every playing source at once.
/// </summary>
public sealed class AudioMix
{
    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = new();
    private float _music = 1f;
    private float _sound = 1f;
    private float _duck = 1f;

    internal AudioMix(Engine engine) => _engine = engine;

    /// <summary>The player's music volume, 0 to 1.</summary>
    public float MusicVolume { get => _music; set => Set(ref _music, value); }

    /// <summary>The player's sound volume, 0 to 1.</summary>
    public float SoundVolume { get => _sound; set => Set(ref _sound, value); }

    /// <summary>
    /// A further scale of every sound of the world, music and sounds alike, while the menu is open
    /// (1 when it is closed): what plays on under the paused world (the music, a ring, a cue's
    /// tail) goes down with it. Sounds of the overlay scenes (the menu's own) are not ducked.
    /// </summary>
    public float Duck { get => _duck; set => Set(ref _duck, value); }

    /// <summary>The scale a source of this channel is played at; <paramref name="ducked"/> false for the overlay's own sounds.</summary>
    public float Scale(AudioChannel channel, bool ducked = true) =>
        (channel == AudioChannel.Music ? _music : _sound) * (ducked ? _duck : 1f);

    internal void Add(AudioSource source) => _sources.Add(source);
    internal void Remove(AudioSource source) => _sources.Remove(source);

    private void Set(ref float field, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (field == value)
        {
            return;
        }
        field = value;
        foreach (AudioSource s in _sources)
        {
            if (s.IsPlaying)
            {
                _engine.Audio.Update(s);
            }
        }
    }
}
