using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>Plays one clip of its list, by index, on the audio source of its own object.</summary>
public sealed class SoundManager : Component
{
    private AudioSource? _source;
    public List<AudioClip> clips = new();

    protected override void OnStart()
    {
        _source = GetComponent<AudioSource>();
        if (_source is not null && clips.Count > 0)
        {
            _source.Clip = clips[0];
        }
    }

    /// <summary>Restarts the source with clip <paramref name="clip"/>; an index outside the list does nothing.</summary>
    public void PlaySound(int clip)
    {
        if (_source is null || clip < 0 || clip >= clips.Count)
        {
            return;
        }
        _source.Clip = clips[clip];
        _source.Play();
    }
}
