using System.Numerics;
using BenchmarkDotNet.Attributes;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.Bench;

/// <summary>
/// What the window does before drawing a frame in which one thing changed: compare the draw
/// list of a 500-item screen with the last one drawn and find the pixels to draw again. Goal:
/// a small part of a frame's budget, and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FrameDiffBenchmarks
{
    private const int Items = 500;
    private readonly FrameDiff _diff = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<RectF> _clips = new();
    private readonly PixelRect _screen = new(0, 0, 540, 960);
    private readonly Func<DrawItem, RectF?, PixelRect> _bounds = static (item, _) =>
        PixelRect.Around(item.World * new Matrix3x2(0.5f, 0, 0, -0.5f, 0, 960), item.Local, 2);
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), new ComponentRegistry()));
        for (int i = 0; i < Items; i++)
        {
            _items.Add(new DrawItem
            {
                Kind = DrawKind.Image, Object = engine.CreateObject("Item" + i), World = Matrix3x2.CreateTranslation(i % 20 * 50, i / 20 * 70),
                Local = new RectF(0, 0, 40, 40), Color = new Color(1, 1, 1, 1), Clip = -1,
            });
        }
        _diff.Compare(_items, _clips, _screen, _bounds);
    }

    [Benchmark]
    public int OneItemFading()
    {
        // A logo breathing: item 250's opacity moves a step every frame.
        DrawItem logo = _items[250];
        logo.Color = logo.Color.WithAlpha((_frame++ % 200) / 200f + 0.002f);
        _items[250] = logo;
        _diff.Compare(_items, _clips, _screen, _bounds);
        return _diff.Rects.Count;
    }

    [Benchmark]
    public int NothingChanged()
    {
        _diff.Compare(_items, _clips, _screen, _bounds);
        return _diff.Rects.Count;
    }
}
