using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Starts the app music when the app's scene starts, unless it is already the music playing
/// (the journey into the app asks for it a few seconds before the scene loads). A run started
/// at the app itself thus plays the app music, not the world music the mood view asks for.
/// Must come after the mood view in scene order: both act at scene start.
/// </summary>
public sealed class AppMusicOnStart : Component
{
    protected override void OnStart()
    {
        if (MusiqueManager.instance is not { IsDestroyed: false } music)
        {
            return;
        }
        AudioSource? source = music.GetComponent<AudioSource>();
        if (source is not null && source.IsPlaying && ReferenceEquals(source.Clip, music.AppMusic))
        {
            return;
        }
        music.PlayMusic(2);
    }
}
