using BenchmarkDotNet.Attributes;
using WhatFate.Platform;

namespace WhatFate.Bench;

/// <summary>
/// The sound: one device buffer of the mixer (2048 samples, about 43 ms) with the world music
/// and a voice blip playing, as the window asks for each frame it needs one; and synthesising
/// each piece of music from its score, as a worker thread does once when the sound device opens.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private readonly float[] _buffer = new float[2048];
    private AudioMixer _mixer = null!;
    private AudioSource _blip = null!;
    private SynthDefinition _world = null!;
    private SynthDefinition _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = new ContentLibrary(StoryBenchmarks.Find("content"), new ComponentRegistry(typeof(SoundBenchmarks).Assembly));
        _mixer = new AudioMixer(new ClipBank(_ => { }) { Wait = true });
        var engine = new Engine(content, null, _mixer);
        var music = engine.AddComponent<AudioSource>(engine.CreateObject("Music"));
        music.Clip = content.GetClip("music_world");
        music.Loop = true;
        music.Volume = 0.6f;
        music.Play();
        _blip = engine.AddComponent<AudioSource>(engine.CreateObject("Blips"));
        _blip.Clip = content.GetClip("blip_mood");
        _blip.Loop = true;
        _blip.Pitch = 1.3f;
        _blip.Play();
        _world = SynthDefinition.Parse(File.ReadAllText(Path.Combine(content.AudioDir, "music_world.json")));
        _app = SynthDefinition.Parse(File.ReadAllText(Path.Combine(content.AudioDir, "music_app.json")));
    }

    [Benchmark]
    public void Mix_one_device_buffer() => _mixer.Mix(_buffer);

    [Benchmark]
    public float[] Synthesise_the_world_music() => Synthesizer.Render(_world);

    [Benchmark]
    public float[] Synthesise_the_app_music() => Synthesizer.Render(_app);
}
