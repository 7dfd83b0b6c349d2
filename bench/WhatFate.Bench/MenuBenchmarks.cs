/*
 * Times single frames of two headless games, one with the menu open and one with a full history
 * open. Setup brings each to the first street dialogue through AtStreet, then opens its overlay
 * and lets half a second pass, so the opening call itself is not measured. The game keeps
 * class-wide state, so the order of steps in Setup matters.
 */
using BenchmarkDotNet.Attributes;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Bench;

/// <summary>
/// One headless frame with the menu open over the street conversation, and one with the history
/// open, full (250 lines), the world paused under it. Goal: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private GameHost _menu = null!;
    private GameHost _history = null!;

    [GlobalSetup]
    public void Setup()
    {
        _menu = AtStreet();
        Overlay(_menu).Open();
        _menu.RunFor(0.5);
        _history = AtStreet();
        for (int i = 0; i < History.Capacity; i++)
        {
            Player.History.Add(i % 3 == 0 ? null : "Lea", $"Line {i} of the history, long enough to be broken over two screen lines of the card.");
        }
        Overlay(_history).OpenHistory();
        _history.RunFor(0.5);
    }

    [Benchmark]
    public void MenuOpenFrame() => _menu.Frame();

    [Benchmark]
    public void HistoryOpenFrame() => _history.Frame();

    private static MenuOverlay Overlay(GameHost host) =>
        host.Engine.Scenes.Open.First(s => s.Name == "Menu").Roots.Select(r => r.GetComponent<MenuOverlay>()).First(m => m is not null)!;

    private static GameHost AtStreet()
    {
        // Clears MoodUI.instance too: otherwise the second game's wait below could end at once on
        // the first game's open dialogue.
        GameState.Reset();
        Player.Reset();
        var content = new ContentLibrary(StoryBenchmarks.Find("content"), GameComponents.Registry());
        var host = new GameHost(content);
        host.Engine.Log.Keep = false;
        host.Engine.Scenes.StartAt("Street");
        host.Engine.Scenes.LoadScene("Menu", LoadMode.Overlay);
        host.RunUntil(() => MoodUI.instance is { inDialog: true }, 60);
        return host;
    }
}
