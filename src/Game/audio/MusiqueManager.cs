using WhatFate.Platform;

namespace WhatFate.Game;

// Placeholder surface: the conversations work fills this in.
public sealed class MusiqueManager : Component
{
    public static MusiqueManager? instance;

    public void PlayMusic(int music) { }
    public void ChangeMusic(int music) { }
    public void StopMusic() { }
    public void InstaStopMusic() { }
    public void ModifyVolume(float volume) { }
    public void PlaySoundLea() { }
    public void PlaySoundSte() { }
    public void PlaySoundAel() { }
    public void PlaySoundStory() { }
    public void PlayRing() { }
}
