/*
 * Builds two headless hosts with the same 500-object scene, one left at rest and one with tweens
 * that outlast the run, and times single frames of them. Setup runs Build once per host, so
 * building, settling and starting tweens stay out of the measured time. Both tween benchmarks step
 * the same moving host, so its tweens carry on from one to the other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WhatFate.Platform;

namespace WhatFate.Bench;

/// <summary>
/// One headless frame of a 500-object scene: at rest, with 100 long tweens running, and with
/// those tweens plus the layout pass a window would run before drawing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Objects = 500;
    private const int Tweens = 100;
    private GameHost _rest = null!;
    private GameHost _moving = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rest = Build(tweens: false);
        _moving = Build(tweens: true);
    }

    private static GameHost Build(bool tweens)
    {
        var content = new ContentLibrary(Path.GetTempPath(), new ComponentRegistry(typeof(FrameBenchmarks).Assembly));
        var host = new GameHost(content);
        Engine engine = host.Engine;
        Scene scene = engine.Scenes.OpenNew("Bench");
        SceneObject canvas = engine.CreateObject("Canvas", scene: scene);
        // Anchors from zero to one with no size delta stretch the canvas over its whole parent
        // area.
        canvas.Rect.AnchorMin = Vector2.Zero;
        canvas.Rect.AnchorMax = Vector2.One;
        canvas.Rect.SizeDelta = Vector2.Zero;
        engine.AddComponent<UiLayer>(canvas);
        var groups = new List<PanelGroup>();
        var rects = new List<RectTransform>();
        SceneObject? panel = null;
        // Counting from 1 leaves room for the canvas: 1 + 499 = 500 objects, of which 50 are
        // panels (1, 11, ... 491). Number 1 is a panel, so an item has a parent from the start.
        for (int i = 1; i < Objects; i++)
        {
            // Panels of ten objects each: a panel group, then images, labels and busy components.
            if (i % 10 == 1)
            {
                panel = engine.CreateObject("Panel" + i, canvas);
                groups.Add(engine.AddComponent<PanelGroup>(panel));
                continue;
            }
            SceneObject o = engine.CreateObject("Item" + i, panel);
            // Twenty columns, with integer division for the row: item 47 sits at (350, 140).
            o.Rect.AnchoredPosition = new Vector2(i % 20 * 50, i / 20 * 70);
            engine.AddComponent<Image>(o);
            if (i % 3 == 0)
            {
                engine.AddComponent<Label>(o).Text = "Item " + i;
            }
            if (i % 5 == 0)
            {
                engine.AddComponent<Busy>(o);
            }
            rects.Add(o.Rect);
        }
        // Thirty frames let start-up work pass before anything is measured.
        for (int i = 0; i < 30; i++)
        {
            host.Frame();
        }
        if (tweens)
        {
            // Two tweens a turn make the 100: 50 moves and 50 fades, one for each panel group. At
            // 1e6 seconds they are still running when measured.
            for (int i = 0; i < Tweens / 2; i++)
            {
                engine.Tweens.AnchorPos(rects[i], new Vector2(1000, 1000), 1e6f);
                engine.Tweens.Alpha(groups[i % groups.Count], 0f, 1e6f).SetEase(Ease.OutQuad);
            }
            // Steps the new tweens once here, so their first frame is not a measured one.
            host.Frame();
        }
        return host;
    }

    [Benchmark(Baseline = true)]
    public void FrameAtRest() => _rest.Frame();

    [Benchmark]
    public void FrameWith100Tweens() => _moving.Frame();

    [Benchmark]
    public void FrameWith100TweensAndLayout()
    {
        _moving.Frame();
        _moving.Engine.Layout.Compute();
    }
}

/// <summary>A component with a frame update that does a little arithmetic.</summary>
public sealed class Busy : Component
{
    public float Total;

    protected override void OnUpdate(float dt) => Total += dt;
}
