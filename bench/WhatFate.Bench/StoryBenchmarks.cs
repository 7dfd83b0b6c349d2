using BenchmarkDotNet.Attributes;
using WhatFate.Game;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.Bench;

/// <summary>
/// The real story, headless: the whole playthrough from the title to the ending (driven by the
/// playthrough test's input file, no trace), one frame of a still dialogue screen (a line shown
/// whole, waiting for a tap) and one frame while a line types between two letters.
/// </summary>
[MemoryDiagnoser]
public class StoryBenchmarks
{
    private GameHost _still = null!;
    private GameHost _typing = null!;
    private InputScript _playthrough = null!;
    private ClipBank _clips = null!;

    [GlobalSetup]
    public void Setup()
    {
        _playthrough = InputScript.Parse(File.ReadAllText(Find("tests/Golden/playthrough.input")));
        _still = AtFirstLine();
        _still.RunUntil(() => MoodUI.instance!.lineFinished, 60);
        _still.RunFor(0.5);
        _typing = AtFirstLine();
        _typing.RunUntil(() => MoodUI.instance!.actualChar > 3, 60);
        // So slow that no letter comes while measured: every frame is one between two letters.
        MoodUI.instance!.charSpeed = 1e-9f;
        _typing.RunFor(0.5);
        _clips = new ClipBank(_ => { }, OggDecoder.Decode) { Wait = true };
        Playthrough(_clips);
    }

    /// <summary>The whole story; compare with its game time (about 700 s) for the speed-up.</summary>
    [Benchmark]
    public double WholePlaythrough() => Playthrough(null);

    /// <summary>The whole story and its sound; less the playthrough alone, what mixing costs per game second.</summary>
    [Benchmark]
    public double MixedPlaythrough() => Playthrough(_clips);

    private double Playthrough(ClipBank? clips)
    {
        AudioMixer? mixer = clips is null ? null : new AudioMixer(clips) { Output = static _ => { } };
        GameHost host = NewHost(mixer);
        if (mixer is not null)
        {
            mixer.Clock = () => host.Engine.Time;
            host.AfterFrame = h => mixer.RenderUntil(h.Engine.Time);
        }
        host.SetScript(_playthrough);
        host.Engine.Scenes.StartAt("Title");
        host.RunUntil(() => AppGroup.instance is { IsDestroyed: false, storyActivated: true } && StoryUI.instance is { active: false }
            && host.Engine.Time > 690, 1800);
        return host.Engine.Time;
    }

    [Benchmark]
    public void StillDialogueFrame() => _still.Frame();

    [Benchmark]
    public void TypingFrameBetweenLetters() => _typing.Frame();

    private static GameHost AtFirstLine()
    {
        GameHost host = NewHost();
        host.Engine.Scenes.StartAt("Street");
        host.RunUntil(() => MoodUI.instance is { inDialog: true }, 60);
        return host;
    }

    private static GameHost NewHost(IAudioBackend? audio = null)
    {
        GameState.Reset();
        var content = new ContentLibrary(Find("content"), new ComponentRegistry(typeof(GameAssembly).Assembly));
        var host = new GameHost(content, audio: audio);
        host.Engine.Log.Keep = false;
        return host;
    }

    /// <summary>A path of the repository, found from the benchmark's own folder upwards.</summary>
    internal static string Find(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"cannot find {relative} above {AppContext.BaseDirectory}");
    }
}
