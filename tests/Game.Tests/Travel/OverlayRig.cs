using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

/// <summary>
/// The game's own kept overlay scene "Dialog" (music, mood view, travel stage, item carrier)
/// loaded on a headless host, over a copy of the game's content with the small scenes of
/// Fixtures/Travel beside its scenes.
/// </summary>
internal sealed class OverlayRig
{
    public OverlayRig()
    {
        Host = new GameHost(Library(), fps: 60);
        SceneLoad load = Host.Load("Dialog", LoadMode.Additive);
        Host.Frame();
        Assert.False(load.Failed, string.Join("\n", load.Faults));
    }

    public GameHost Host { get; }
    public Engine Engine => Host.Engine;
    public MoodUI Mood => MoodUI.instance!;
    public MusiqueManager Music => MusiqueManager.instance!;
    public AudioSource MusicSource => Music.GetComponent<AudioSource>()!;
    public AudioSource Ring => Music.RingSource!;
    public WhatFate.Game.Travel Travel => WhatFate.Game.Travel.instance!;
    public double Time => Engine.Time;

    public bool IsOpen(string scene) => Engine.Scenes.Open.Any(s => s.Name == scene);

    public void RunUntil(double seconds) => Host.RunUntil(seconds);

    public void At(double expectedSeconds, Func<bool> condition, string what) => Timing.At(Host, expectedSeconds, condition, what);

    private static readonly Lazy<string> Folder = new(CopyContent);

    private static ContentLibrary Library() => new(Folder.Value, new ComponentRegistry(typeof(GameAssembly).Assembly));

    // Scene files must lie in the scenes folder itself, so they are copied; pictures and sounds are linked.
    private static string CopyContent()
    {
        string content = Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", "content"));
        string fixtures = Path.Combine(Here(), "..", "Fixtures", "Travel", "scenes");
        string root = Path.Combine(Path.GetTempPath(), "whatfate-travel-" + Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(root, "scenes");
        Directory.CreateDirectory(scenes);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        foreach (string dir in new[] { "art", "audio" })
        {
            if (Directory.Exists(Path.Combine(content, dir)))
            {
                Directory.CreateSymbolicLink(Path.Combine(root, dir), Path.Combine(content, dir));
            }
        }
        foreach (string file in Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*.json")
            .Concat(Directory.EnumerateFiles(fixtures, "*.json")))
        {
            File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)), overwrite: true);
        }
        return root;
    }

    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
