using System.Globalization;
using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Golden;

/// <summary>
/// Golden transcripts of the game's scenes: every NAME.input in this folder whose first line
/// reads "# scene SCENE [until SECONDS]" is played headless at 60 frames a second from that
/// scene, with the trace and the debug log printed as by "--headless --trace"; the output must
/// equal NAME.trace. With UPDATE_GOLDEN=1 the .trace files are rewritten instead.
/// </summary>
public sealed class GoldenTests
{
    private static string GoldenDir([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    public static TheoryData<string> Inputs()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.EnumerateFiles(GoldenDir(), "*.input").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_scene_played_with_its_input_prints_its_golden_trace(string name)
    {
        string inputPath = Path.Combine(GoldenDir(), name + ".input");
        string text = File.ReadAllText(inputPath);
        (string scene, double until) = ReadHeader(text, inputPath);
        string actual = Run(scene, InputScript.Parse(text, name + ".input"), until);
        string tracePath = Path.Combine(GoldenDir(), name + ".trace");
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(tracePath, actual);
            return;
        }
        Assert.True(File.Exists(tracePath), $"no {name}.trace yet: run the tests once with UPDATE_GOLDEN=1");
        Assert.Equal(File.ReadAllText(tracePath).ReplaceLineEndings("\n"), actual);
    }

    /// <summary>"# scene Street until 52": the scene, and the game time at which the run ends (default 60 s).</summary>
    private static (string Scene, double Until) ReadHeader(string text, string path)
    {
        string first = text.Split('\n')[0].Trim();
        string[] words = first.TrimStart('#').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!first.StartsWith('#') || words.Length < 2 || words[0] != "scene")
        {
            throw new FormatException($"{path}: the first line must read \"# scene NAME [until SECONDS]\"");
        }
        double until = 60;
        if (words.Length >= 4 && words[2] == "until")
        {
            until = double.Parse(words[3], CultureInfo.InvariantCulture);
        }
        return (words[1], until);
    }

    private static string Run(string scene, InputScript script, double until)
    {
        GameState.Reset();
        var output = new StringWriter { NewLine = "\n" };
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly);
        var host = new GameHost(new ContentLibrary(ContentDir(), registry), fps: 60, seed: 1);
        Engine engine = host.Engine;
        engine.Log.Keep = false;
        engine.Log.Sink = line => output.WriteLine(FormattableString.Invariant($"{engine.Time:0.000} log {line}"));
        engine.Trace.Sink = output.WriteLine;
        host.OnScriptProblem = problem => engine.Log.Write(problem);
        host.SetScript(script);
        engine.Scenes.StartAt(scene);
        host.RunUntil(until);
        engine.Trace.Flush();
        return output.ToString();
    }

    /// <summary>Clears every component's class-wide <c>instance</c>, so nothing from an earlier test is taken for this run's.</summary>
    private static string ContentDir([CallerFilePath] string here = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content folder above " + here);
    }
}
