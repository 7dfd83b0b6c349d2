namespace WhatFate.Platform.Tests;

/// <summary>The player's volumes: one scale per channel on what every source plays, and the menu's duck on the world's, reaching playing sources at once.</summary>
public sealed class AudioMixTests
{
    /// <summary>
    /// Reads the volume only when the engine calls Play or Update, so a mix change that is not
    /// passed on leaves the old number here and fails the test.
    /// </summary>
    private sealed class Heard : IAudioBackend
    {
        public readonly Dictionary<AudioSource, float> Volume = new();
        public void Play(AudioSource s) => Volume[s] = s.EffectiveVolume;
        public void Stop(AudioSource s) => Volume.Remove(s);
        public void Update(AudioSource s) => Volume[s] = s.EffectiveVolume;
    }

    [Fact]
    public void Each_channel_scales_its_sources_and_a_change_reaches_the_playing_ones()
    {
        var heard = new Heard();
        using var content = new TestContent();
        var engine = new Engine(content.Library, audio: heard);
        Scene scene = engine.Scenes.OpenNew("S");
        var music = (AudioSource)engine.AddComponent(engine.CreateObject("Music", scene: scene),
            new AudioSource { Clip = new AudioClip("m", 10f), Loop = true, Volume = 0.5f, Channel = AudioChannel.Music });
        var blip = (AudioSource)engine.AddComponent(engine.CreateObject("Blip", scene: scene),
            new AudioSource { Clip = new AudioClip("b", 10f), Volume = 0.8f });
        // The menu's own scene: its sounds are not ducked under the menu.
        Scene menu = engine.Scenes.OpenNew("Menu");
        menu.RunsWhilePaused = true;
        var click = (AudioSource)engine.AddComponent(engine.CreateObject("Click", scene: menu),
            new AudioSource { Clip = new AudioClip("c", 10f), Volume = 0.6f });
        music.Play();
        blip.Play();
        click.Play();

        engine.Mix.MusicVolume = 0.4f;
        engine.Mix.SoundVolume = 0.5f;
        Assert.Equal(0.2f, heard.Volume[music], 4);
        Assert.Equal(0.4f, heard.Volume[blip], 4);

        Assert.Equal(0.3f, heard.Volume[click], 4);

        // The menu's duck lowers the world's music and sounds alike, not the menu's own.
        engine.Mix.Duck = 0.5f;
        Assert.Equal(0.1f, heard.Volume[music], 4);
        Assert.Equal(0.2f, heard.Volume[blip], 4);
        Assert.Equal(0.3f, heard.Volume[click], 4);
        // The game's own volumes are untouched: the trace and the fades see those.
        Assert.Equal((0.5f, 0.8f), (music.Volume, blip.Volume));
    }
}
