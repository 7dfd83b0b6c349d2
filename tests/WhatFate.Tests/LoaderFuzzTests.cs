using CsCheck;
using Xunit.Abstractions;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The game's own scene files, broken at random, with the game's component types: each case
/// ends in a loaded scene or in reported faults (the same from the check and from a load),
/// never in another exception from the engine or a hang. A game component that throws on data
/// the loader accepted (a reference given as null, say) is listed in the test's output, and
/// fails the test only with FUZZ_STRICT=1: such data is the component's to refuse.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    private static readonly bool Strict = Environment.GetEnvironmentVariable("FUZZ_STRICT") == "1";
    private readonly ITestOutputHelper _log;
    private readonly SortedDictionary<string, int> _componentFaults = new(StringComparer.Ordinal);
    /// <summary>Cases per run; FUZZ_CASES=N runs more.</summary>
    public static readonly int Cases = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_CASES"), out int n) ? n : 3000;

    /// <summary>Each run explores new cases; a failure prints the seed that shows it again (FUZZ_SEED=that).</summary>
    private static readonly string? Seed = Environment.GetEnvironmentVariable("FUZZ_SEED");

    private readonly TempDir _dir = new();
    private int _loaded, _faulted;
    private readonly ContentLibrary _content;
    private readonly string[] _scenes;

    public LoaderFuzzTests(ITestOutputHelper log)
    {
        _log = log;
        string repo = GameSetup.FindContent(null);
        _scenes = Directory.EnumerateFiles(Path.Combine(repo, "scenes"), "*.json").Order(StringComparer.Ordinal)
            .Select(File.ReadAllText).ToArray();
        Directory.CreateDirectory(Path.Combine(_dir.Path, "content", "scenes"));
        foreach (string sub in new[] { "art", "audio" })
        {
            if (Directory.Exists(Path.Combine(repo, sub)))
            {
                Directory.CreateSymbolicLink(Path.Combine(_dir.Path, "content", sub), Path.Combine(repo, sub));
            }
        }
        _content = new ContentLibrary(Path.Combine(_dir.Path, "content"), GameSetup.Registry);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Broken_scene_files_load_or_report_faults_and_nothing_else()
    {
        Assert.NotEmpty(_scenes);
        Gen.Select(Gen.Int[0, _scenes.Length - 1], Gen.Int, Gen.Int[1, 4])
            .Sample(c => RunCase(c.Item1, c.Item2, c.Item3), iter: Cases, threads: 1, seed: Seed,
                print: c => $"scene #{c.Item1}, seed {c.Item2}, {c.Item3} operation(s)");
        _log.WriteLine($"{Cases} cases: {_loaded} loaded, {_faulted} with faults");
        foreach ((string where, int count) in _componentFaults)
        {
            _log.WriteLine($"a game component threw {count} time(s): {where}");
        }
        // Both ends are reached: the mutations neither always break nor never break the files.
        Assert.True(_loaded > Cases / 100 && _faulted > Cases / 100, $"{_loaded} loaded, {_faulted} with faults");
    }

    private void RunCase(int scene, int seed, int operations)
    {
        string json = SceneMutator.Mutate(_scenes[scene], new Random(seed), operations);
        var run = Task.Run(() => LoadOrFault(json));
        bool ended;
        try
        {
            ended = run.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            throw new InvalidOperationException("this scene file broke the load:\n" + json, e.InnerException);
        }
        if (!ended)
        {
            throw new TimeoutException("the load did not end:\n" + json);
        }
    }

    /// <summary>"Type.Method: Exception" when the innermost frame of the exception is the game's own code.</summary>
    private static string? ThrownByGameCode(Exception e)
    {
        System.Reflection.MethodBase? method = new System.Diagnostics.StackTrace(e).GetFrame(0)?.GetMethod();
        return method?.DeclaringType?.Assembly == typeof(global::WhatFate.Game.GameAssembly).Assembly
            ? $"{method.DeclaringType!.Name}.{method.Name}: {e.GetType().Name}"
            : null;
    }

    private void LoadOrFault(string json)
    {
        string path = Path.Combine(_content.ScenesDir, "Fuzz.json");
        File.WriteAllText(path, json);
        IReadOnlyList<SceneFault> checkFaults = ContentChecker.CheckScene(_content, "Fuzz");
        global::WhatFate.Game.GameState.Reset();
        var host = new GameHost(_content);
        SceneLoad load = host.Load("Fuzz");
        try
        {
            host.RunFrames(3);
        }
        catch (Exception e) when (!Strict && ThrownByGameCode(e) is { } where)
        {
            lock (_componentFaults)
            {
                _componentFaults[where] = _componentFaults.GetValueOrDefault(where) + 1;
            }
            return;
        }
        Assert.True(load.IsDone);
        Assert.Equal(checkFaults.Count > 0, load.Failed);
        Assert.Equal(checkFaults.Select(f => f.ToString()), load.Faults.Select(f => f.ToString()));
        if (load.Failed)
        {
            _faulted++;
        }
        else
        {
            _loaded++;
            Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Fuzz");
        }
    }
}
