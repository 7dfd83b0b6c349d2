/*
 * Runs each scene that has a recorded trace and compares the text it prints with the recording.
 * Scenes lists the recordings by file name, RunTrace makes one headless run, and the theory
 * compares the result or rewrites the recording. Recordings are read from the output folder but
 * rewritten in the source folder, so a rewritten one is compared only once a build has copied it.
 */
namespace WhatFate.Tests;

/// <summary>
/// Golden transcripts: each Golden/NAME.trace is what a headless run of the scene NAME prints
/// with --trace until 4 s, fed Golden/NAME.input when there is one. UPDATE_GOLDEN=1 rewrites them.
/// </summary>
public sealed class GoldenTraceTests
{
    private const double UntilSeconds = 4;

    /// <summary>
    /// CallerFilePath is filled in at compile time with this source file's path, so rewriting works
    /// only where the sources still stand at that path.
    /// </summary>
    private static string SourceGoldenDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden");

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so the sort keeps the cases in the same order
        // everywhere.
        foreach (string f in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Golden"), "*.trace").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    public static string RunTrace(string scene, string? inputFile)
    {
        var options = new Options { Headless = true, Trace = true, Scene = scene, InputFile = inputFile, Until = UntilSeconds };
        var output = new StringWriter { NewLine = "\n" };
        int code = HeadlessRun.Run(options, GameSetup.Content(null), output);
        Assert.Equal(0, code);
        return output.ToString();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_demo_scene_prints_its_golden_trace(string scene)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Golden");
        string input = Path.Combine(dir, scene + ".input");
        string actual = RunTrace(scene, File.Exists(input) ? input : null);
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(Path.Combine(SourceGoldenDir(), scene + ".trace"), actual);
            return;
        }
        // The run writes "\n" alone, while a checkout may have given the recording "\r\n".
        string expected = File.ReadAllText(Path.Combine(dir, scene + ".trace")).ReplaceLineEndings("\n");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Every_demo_scene_has_a_golden_trace()
    {
        IEnumerable<string?> demos = Directory.EnumerateFiles(Path.Combine(GameSetup.FindContent(null), "scenes"), "Demo*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != "DemoWindow");
        Assert.All(demos, d => Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Golden", d + ".trace")), $"no golden trace for {d}"));
    }
}
