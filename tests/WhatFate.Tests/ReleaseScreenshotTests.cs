using SkiaSharp;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The released program's screenshot of the window test's scene (tools/release-proof.sh takes it
/// from the unpacked Linux archive and names it in WHATFATE_RELEASE_SHOT) shows what the window
/// tests expect of the development build, pixel for pixel.
/// </summary>
public sealed class ReleaseScreenshotTests
{
    public const string Variable = "WHATFATE_RELEASE_SHOT";

    [SkippableTheory]
    [MemberData(nameof(WindowScreenshotTests.Pixels), MemberType = typeof(WindowScreenshotTests))]
    public void The_released_programs_frame_has_the_window_tests_pixels(string what, float x, float y, int r, int g, int b)
    {
        string? path = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(path), $"{Variable} is not set: no release was built in this run");
        Assert.True(File.Exists(path), $"the release's screenshot {path} was not saved");
        using SKBitmap? frame = SKBitmap.Decode(path);
        Assert.NotNull(frame);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        Assert.Null(WindowScreenshotTests.Mismatch(frame, what, x, y, r, g, b));
    }
}
