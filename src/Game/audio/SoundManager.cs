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
    public void PlaySound(int clip) => PlayFrom(clip, 0);

    /// <summary>
    /// The warp's riser, bound to <see cref="AppGroup.onWarpHold"/>: clip <paramref name="clip"/>
    /// from as far in as a hold from rest has come at the button's scale now
    /// (<see cref="AppGroup.HoldSeconds"/>), so a hold taken up again after a partial let-go rises
    /// on from where the button stands, not from the bottom. The clip is as long as a whole hold.
    /// </summary>
    public void PlayHoldRise(int clip) => PlayFrom(clip, AppGroup.instance?.HoldSeconds ?? 0);

    /// <summary>
    /// The warp's fall, bound to <see cref="AppGroup.onWarpLetGo"/>: clip <paramref name="clip"/>
    /// from so far in that it ends as the let-go button comes back to rest (a clip as long as a
    /// whole hold, less the time back), so it falls from where the riser stood.
    /// </summary>
    public void PlayHoldFall(int clip) => PlayFrom(clip, AppGroup.WarpSeconds - (AppGroup.instance?.HoldSeconds ?? 0));

    private void PlayFrom(int clip, double seconds)
    {
        if (_source is null || clip < 0 || clip >= clips.Count)
        {
            return;
        }
        _source.Clip = clips[clip];
        _source.PlayFrom(seconds);
    }
}
