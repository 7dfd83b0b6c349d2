using System.Numerics;
using BenchmarkDotNet.Attributes;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.Bench;

/// <summary>
/// A frame's logic and the window's work before drawing, over the load test's crowds
/// (<see cref="CrowdScenes"/>): the game frame, the layout pass, the comparison with the last
/// frame drawn and the choice of the items to draw again (those in the changed rectangles).
/// What it costs must follow what changed, not what is there. Goals: 100,000 still rectangles
/// at most 0.05 ms; one box moving over them at most 1 ms; 10,000 fading together within a
/// 60 fps frame.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    private static readonly Matrix3x2 ToScreen = new(0.5f, 0, 0, -0.5f, 0, 960);
    private static readonly PixelRect Screen = new(0, 0, 540, 960);
    private static readonly Func<DrawItem, RectF?, PixelRect> ItemPixels = static (item, _) => PixelRect.Around(item.World * ToScreen, item.Local, 2);

    private Crowd _still = null!, _mover = null!, _fading = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = CrowdScenes.WriteTemporary();
        _still = new Crowd(_dir, "CrowdStill");
        _mover = new Crowd(_dir, "CrowdMover");
        _fading = new Crowd(_dir, "CrowdFading");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int Still100000() => _still.Frame();

    [Benchmark]
    public int OneMoverOver100000() => _mover.Frame();

    [Benchmark]
    public int Fading10000() => _fading.Frame();

    /// <summary>A crowd scene open in a headless game, with the window's comparison beside it.</summary>
    private sealed class Crowd
    {
        private readonly GameHost _host;
        private readonly FrameDiff _diff = new();

        public Crowd(string dir, string scene)
        {
            var content = new ContentLibrary(dir, new ComponentRegistry(typeof(CrowdBenchmarks).Assembly));
            _host = new GameHost(content);
            _host.Engine.Log.Keep = false;
            SceneLoad load = _host.Engine.Scenes.StartAt(scene);
            for (int i = 0; i < 10_000 && !load.IsDone; i++)
            {
                _host.Frame();
                Thread.Sleep(1);
            }
            if (load.Failed || _host.Engine.Layout.Items.Count == 0)
            {
                throw new InvalidOperationException($"{scene} did not open");
            }
            // Past the first frames (the scene's start), as a window would be.
            for (int i = 0; i < 30; i++)
            {
                Frame();
            }
        }

        /// <summary>One frame: the game, the layout, the comparison; returns the items the changed rectangles reach.</summary>
        public int Frame()
        {
            _host.Frame();
            UiLayout layout = _host.Engine.Layout;
            _diff.Compare(layout.Items, layout.Clips, Screen, ItemPixels, slack: true, layout: layout);
            int reached = 0;
            IReadOnlyList<PixelRect> bounds = _diff.ItemBounds;
            for (int r = 0; r < _diff.Rects.Count; r++)
            {
                // From the bottom: the window may hold no copy of what lies below the change.
                for (int i = 0; i < bounds.Count; i++)
                {
                    if (!bounds[i].Intersect(_diff.Rects[r]).IsEmpty)
                    {
                        reached++;
                    }
                }
            }
            return reached;
        }
    }
}
