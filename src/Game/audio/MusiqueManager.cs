using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// All of the game's music and voices. Music 1 is the world music, 2 the app music, played on
/// the audio source of this object with 1 s linear fades. Voice blips share
/// <see cref="soundSource"/>: a blip asked for while one still sounds is dropped.
///
/// Starting music ends the fades under way on the music source, so a fade-out begun earlier
/// neither stops the new music nor keeps writing its volume: music started after a stop plays
/// on at its own fade-in.
/// A source left out of the scene data is skipped: that sound is simply not heard.
/// </summary>
public sealed class MusiqueManager : Component
{
    [ThreadStatic]
    public static MusiqueManager? instance;

    public AudioSource? soundSource;
    public AudioSource? RingSource;
    private AudioSource? _source;
    public float volumeWorld;
    public float volumeApp;
    public AudioClip? WorldMusic;
    public AudioClip? AppMusic;
    public AudioClip? soundClipMood;
    public AudioClip? soundClipAelia;
    public AudioClip? soundClipStory;
    private int _actualMusic;
    public float LeaMin;
    public float LeaMax;
    public float SteMin;
    public float SteMax;
    public float AelMin;
    public float AelMax;
    public float story;

    /// <summary>Number of the music last started: 0 from the start of the scene, then 1 or 2.</summary>
    public int ActualMusic => _actualMusic;

    protected override void OnCreate()
    {
        instance = this;
        _source = GetComponent<AudioSource>();
    }

    protected override void OnStart() => _actualMusic = 0;

    /// <summary>Starts music 1 or 2 from its beginning and fades it in from silence over 1 s; other numbers are logged and change nothing.</summary>
    public void PlayMusic(int music)
    {
        float target;
        if (music == 1)
        {
            _actualMusic = 1;
            EndFades();
            Start(WorldMusic);
            Engine.Log.Write("Joueee");
            target = volumeWorld;
        }
        else if (music == 2)
        {
            _actualMusic = 2;
            EndFades();
            Start(AppMusic);
            target = volumeApp;
        }
        else
        {
            Engine.Log.Write("HEY OH MUSIQUE MEEEEERDE : " + music.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Fade(0f, target);
    }

    /// <summary>Fades the music out over 1 s from its volume now, then stops the source.</summary>
    public void StopMusic()
    {
        Fade(_source?.Volume ?? 0f, 0f).OnComplete(() => _source?.Stop());
    }

    /// <summary>Stops the music at once; the volume stays as it was.</summary>
    public void InstaStopMusic() => _source?.Stop();

    /// <summary>Fades the music out, then starts <paramref name="music"/> 2 s after the call (a second of silence between).</summary>
    public void ChangeMusic(int music)
    {
        StopMusic();
        Engine.Tweens.Delay(2f, () => PlayMusic(music));
    }

    /// <summary>Turns the music down by a fraction (0 full app volume, 1 silence) at once.</summary>
    public void ModifyVolume(float volume) => SetVolume((1f - volume) * volumeApp);

    private void SetVolume(float volume)
    {
        if (_source is not null)
        {
            _source.Volume = volume;
        }
    }

    private void Start(AudioClip? clip)
    {
        if (_source is not null)
        {
            // Silent from the first sound on, not at the old music's volume until the fade's first step.
            _source.Volume = 0f;
            _source.Clip = clip;
            _source.Play();
        }
    }

    // Every fade is a tween bound to this object, and no other tween is: ending them all ends
    // every fade-out under way, not only the last one begun.
    private Tween Fade(float from, float to) =>
        Engine.Tweens.Number(() => from, to, 1f, SetVolume, SceneObject);

    private void EndFades() => Engine.Tweens.Kill(SceneObject);

    public void PlaySoundLea() => PlayBlip(soundClipMood, LeaMin, LeaMax);

    public void PlaySoundSte() => PlayBlip(soundClipMood, SteMin, SteMax);

    public void PlaySoundAel() => PlayBlip(soundClipAelia, AelMin, AelMax);

    public void PlaySoundStory() => PlayBlip(soundClipStory, story, story);

    /// <summary>Plays a blip at a pitch drawn from the closed range, unless a blip still sounds.</summary>
    private void PlayBlip(AudioClip? clip, float minPitch, float maxPitch)
    {
        if (soundSource is null || soundSource.IsPlaying)
        {
            return;
        }
        soundSource.Clip = clip;
        soundSource.Pitch = minPitch == maxPitch ? minPitch : Engine.Random.Range(minPitch, maxPitch);
        soundSource.Play();
    }

    public void PlayRing() => RingSource?.Play();
}
