using SkiaSharp;
using WhatFate.Platform.Raylib;
using Xunit.Abstractions;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A window wider than the screen: the bars beside it show the backdrop's dusk gradient, never
/// flat black, and the screen inside them is drawn as at its own size.
/// </summary>
[Collection(WindowCollection.First)]
public sealed class WindowBackdropTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bars_of_a_wide_window_show_the_backdrop_and_the_screen_is_unchanged()
    {
        if (WindowGame.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        using var dir = new global::WhatFate.Tests.TempDir();
        string shot = Path.Combine(dir.Path, "wide.png");
        WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest", "--size", "1600x900",
            "--screenshot", shot, "--at", "1"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        using SKBitmap frame = SKBitmap.Decode(shot);
        var faults = new List<string>();
        foreach (object[] row in WindowScreenshotTests.Pixels)
        {
            if (WindowScreenshotTests.Mismatch(frame, (string)row[0], (float)row[1], (float)row[2], (int)row[3], (int)row[4], (int)row[5]) is { } fault)
            {
                faults.Add(fault);
            }
        }
        // Far from the glow: the gradient from top to bottom, the same on both sides.
        foreach ((string what, int x) in new[] { ("the left bar", 100), ("the right bar", frame.Width - 100) })
        {
            foreach (int y in new[] { 20, frame.Height / 2, frame.Height - 20 })
            {
                float t = y / (float)(frame.Height - 1);
                int r = (int)MathF.Round(LetterboxBackdrop.Top.R + (LetterboxBackdrop.Bottom.R - LetterboxBackdrop.Top.R) * t);
                int g = (int)MathF.Round(LetterboxBackdrop.Top.G + (LetterboxBackdrop.Bottom.G - LetterboxBackdrop.Top.G) * t);
                int b = (int)MathF.Round(LetterboxBackdrop.Top.B + (LetterboxBackdrop.Bottom.B - LetterboxBackdrop.Top.B) * t);
                SKColor c = frame.GetPixel(x, y);
                if (Math.Abs(c.Red - r) > 3 || Math.Abs(c.Green - g) > 3 || Math.Abs(c.Blue - b) > 3)
                {
                    faults.Add($"{what} at ({x}, {y}): expected ({r}, {g}, {b}), found ({c.Red}, {c.Green}, {c.Blue})");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
