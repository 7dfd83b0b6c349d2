/*
 * Feeds scene files to ContentChecker and to a GameHost load and compares what the two report. The
 * files under Corpus carry their own expected faults: Files makes one theory case of each, and
 * Expectations reads the faults from its text. The other tests write their scenes into a temporary
 * TestContent to try sizes, names, links and circular requirements.
 */
using System.Text;

namespace WhatFate.Platform.Tests;

/// <summary>
/// Broken scene files under Corpus/, each opening with the faults it must give, one per line:
/// "// expect: JSONPATH MESSAGE-FRAGMENT". The check and a runtime load must report exactly those.
/// </summary>
public sealed class CorpusTests
{
    /// <summary>
    /// Looked up beside the test assembly, so the corpus files have to be copied to the build
    /// output.
    /// </summary>
    public static string CorpusDir => Path.Combine(AppContext.BaseDirectory, "Corpus");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.EnumerateFiles(CorpusDir, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    /// <summary>
    /// Cuts each line at its first space: "// expect: $.objects[0] no such type" gives
    /// ("$.objects[0]", "no such type"). A path can therefore hold no space, and a line with no
    /// space after the path throws. The trailing '\r' goes so that files with Windows line ends
    /// match too.
    /// </summary>
    public static List<(string JsonPath, string Fragment)> Expectations(string text) =>
        text.Split('\n')
            .Where(l => l.StartsWith("// expect: ", StringComparison.Ordinal))
            .Select(l => l["// expect: ".Length..].TrimEnd('\r'))
            .Select(l => (l[..l.IndexOf(' ')], l[(l.IndexOf(' ') + 1)..]))
            .ToList();

    [Fact]
    public void The_corpus_covers_every_kind_of_fault()
    {
        Assert.True(Files().Count >= 15, $"only {Files().Count} corpus files");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_check_names_file_path_and_expectation_and_a_load_leaves_the_open_scene_running(string name)
    {
        string text = File.ReadAllText(Path.Combine(CorpusDir, name + ".json"));
        using var content = new TestContent();
        File.Copy(Path.Combine(CorpusDir, name + ".json"), content.ScenePath(name)); // bytes as they are
        content.Scene("Good", """{ "objects": [ { "name": "Alive", "components": [ { "type": "Probe" } ] } ] }""");
        List<(string JsonPath, string Fragment)> expected = Expectations(text);
        // A corpus file without an expect line would otherwise pass if the checker found nothing
        // in it.
        Assert.NotEmpty(expected);

        IReadOnlyList<SceneFault> faults = ContentChecker.CheckAll(content.Library);
        string all = string.Join("\n", faults);
        // The Good scene is checked in the same run, so this also proves that it gives no fault of
        // its own.
        Assert.All(faults, f => Assert.EndsWith($"scenes/{name}.json", f.File));
        foreach ((string path, string fragment) in expected)
        {
            Assert.True(faults.Any(f => f.JsonPath == path && f.Message.Contains(fragment, StringComparison.Ordinal)),
                $"no fault at {path} saying \"{fragment}\" in:\n{all}");
        }
        // The loop above only looks for the expected faults; equal counts make a surplus one fail
        // the test.
        Assert.Equal(expected.Count, faults.Count);

        GameHost host = content.Host();
        // Good must be open and have run a frame first, so that there is a running scene for the
        // failed load to leave alone.
        host.Load("Good");
        host.Frame();
        SceneLoad load = host.Load(name);
        host.Frame();
        Assert.True(load.Failed);
        Assert.Equal(["Good"], host.Engine.Scenes.Open.Select(s => s.Name));
        foreach (SceneFault f in faults)
        {
            Assert.Contains(f.ToString(), host.Engine.Log.Lines);
        }
        // With the old lines cleared, one more frame must log exactly the update of Alive, which
        // shows that the scene is still running and that the fault is not reported again.
        host.Engine.Log.Clear();
        host.Frame();
        Assert.Equal(["update Alive"], host.Engine.Log.Lines);
    }

    [Fact]
    public void A_file_of_many_megabytes_is_refused_before_it_is_parsed()
    {
        // The JSON is well formed, so its size is the only thing to refuse: 6 MiB is 6291456
        // bytes, over the limit of 4194304.
        var sb = new StringBuilder("""{ "objects": [ { "name": "A", "components": [ { "type": "LogLine", "text": " """);
        sb.Append('x', 6 * 1024 * 1024);
        sb.Append("\" } ] } ] }");
        using var content = new TestContent().Scene("Huge", sb.ToString());
        SceneFault fault = Assert.Single(ContentChecker.CheckAll(content.Library));
        Assert.Equal("$", fault.JsonPath);
        Assert.Contains("a scene file may hold at most 4194304 bytes", fault.Message);
        SceneLoad load = content.Host().Load("Huge");
        Assert.False(load.IsDone);
    }

    [Fact]
    public void A_large_scene_within_the_limit_loads()
    {
        var sb = new StringBuilder("""{ "objects": [ """);
        for (int i = 0; i < 20000; i++)
        {
            // With $$ only the doubled braces are holes, so single braces stay JSON. An entry
            // takes fewer than 100 bytes, which keeps all 20000 under 2 MB and within the size
            // limit.
            sb.Append(i == 0 ? "" : ",").Append($$"""{ "name": "O{{i}}", "components": [ { "type": "LogLine", "text": "line {{i}}" } ] }""");
        }
        sb.Append("] }");
        using var content = new TestContent().Scene("Big", sb.ToString());
        Assert.Empty(ContentChecker.CheckAll(content.Library));
        GameHost host = content.Host();
        SceneLoad load = host.Load("Big");
        host.Frame();
        Assert.False(load.Failed);
        Assert.Equal(20000, host.Engine.LiveObjectCount);
    }

    [Fact]
    public void A_scene_file_no_load_can_reach_and_a_dangling_link_are_faults()
    {
        using var content = new TestContent().Scene("Bad Name", """{ "objects": [] }""");
        // The target is never created, so the link dangles from the start.
        File.CreateSymbolicLink(content.ScenePath("Gone"), content.ScenePath("Removed"));
        // Compared in order: the dangling link comes before the badly named file.
        Assert.Equal(
            [
                $"{content.Library.SceneDisplayPath("Gone")}: $: scene 'Gone' is a link to a file that does not exist",
                $"{Path.GetFileName(content.Root)}/scenes/Bad Name.json: $: 'Bad Name' is not a scene name, so no load can open this file: use letters, digits, '_' and '-' only",
            ],
            ContentChecker.CheckAll(content.Library).Select(f => f.ToString()));
        SceneLoad load = content.Host().Load("Gone");
        Assert.True(load.Failed);
    }

    [Fact]
    public void Scenes_that_require_each_other_start_without_looping()
    {
        using var content = new TestContent()
            .Scene("Ping", """{ "requires": ["Pong"], "objects": [ { "name": "A" } ] }""")
            .Scene("Pong", """{ "requires": ["Ping"], "objects": [ { "name": "B" } ] }""");
        Assert.Empty(ContentChecker.CheckAll(content.Library));
        GameHost host = content.Host();
        host.Engine.Scenes.StartAt("Ping");
        host.Frame();
        // Ping is started but needs Pong, so Pong opens first. Pong's own requirement of Ping must
        // not begin a second round, and each scene is open once.
        Assert.Equal(["Pong", "Ping"], host.Engine.Scenes.Open.Select(s => s.Name));
    }
}
