/*
 * Runs the built game on the test scene WindowLayers, has it save a screenshot, and compares
 * single pixels of that picture with colours worked out by hand. The game is its own process, so
 * the saved picture and the exit code are what the test judges by. Each sample point is given in
 * reference units and mapped to the picture's real size before it is read.
 */
using SkiaSharp;
using WhatFate.Platform.Raylib;
using Xunit.Abstractions;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A panel group part way through a fade is drawn as one layer and then faded: where its
/// children overlap, only the top one shows (the scene WindowLayers, over #202020); a group
/// that fades from a colour shows nothing of what lies behind it from early in its fade on.
/// </summary>
[Collection(WindowCollection.First)]
public sealed class WindowLayerTests(ITestOutputHelper output)
{
    [Fact]
    public void A_fading_group_shows_no_child_through_another()
    {
        if (WindowGame.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        // Inside this namespace a plain WhatFate.Tests would bind to WhatFate.WhatFate.Tests,
        // hence global::.
        using var dir = new global::WhatFate.Tests.TempDir();
        string shot = Path.Combine(dir.Path, "layers.png");
        WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowLayers", "--screenshot", shot, "--at", "0.1"]);
        // Checked before decoding, so a failed run reports the game's own output.
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        using SKBitmap frame = SKBitmap.Decode(shot);
        (string What, float X, float Y, int R, int G, int B)[] expected =
        [
            ("the background", 40, 40, 32, 32, 32),
            ("red at half opacity", 150, 1400, 144, 16, 16),
            ("green over red at half opacity: no red shows", 420, 1400, 16, 144, 16),
            ("a group inside a group: blue over green, at a half of a half", 460, 800, 24, 24, 88),
            ("red of the outer group beside it", 150, 800, 144, 16, 16),
            ("an opaque group is drawn item by item: half green over red", 850, 1400, 127, 128, 0),
            ("a solid fade at half: red half washed in white over the dark backdrop", 400, 300, 255, 128, 128),
            ("the same over the yellow backdrop: none of it shows through", 600, 300, 255, 128, 128),
            ("the backdrop beside the solid fade", 750, 250, 255, 255, 0),
            ("a solid fade early on (0.08): red washed by 0.92 of white over the dark backdrop", 400, 550, 255, 235, 235),
            ("the same over the yellow backdrop: solid already", 600, 550, 255, 235, 235),
        ];
        // Mismatches are gathered, so one failure lists every wrong point.
        var faults = new List<string>();
        foreach ((string what, float x, float y, int r, int g, int b) in expected)
        {
            // Reference y runs upwards: in a 540x960 picture (scale 0.5), (150, 1400) is pixel
            // (75, 260).
            var p = Letterbox.Fit(frame.Width, frame.Height).ToPixels(new System.Numerics.Vector2(x, y));
            SKColor c = frame.GetPixel((int)p.X, (int)p.Y);
            // Three levels absorb rounding (half of 255 over 32 is 143.5, listed as 144), yet red
            // showing through the half-faded green would give about 72 instead of 16.
            if (Math.Abs(c.Red - r) > 3 || Math.Abs(c.Green - g) > 3 || Math.Abs(c.Blue - b) > 3)
            {
                faults.Add($"{what}: expected ({r}, {g}, {b}) at ({x}, {y}), found ({c.Red}, {c.Green}, {c.Blue})");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
