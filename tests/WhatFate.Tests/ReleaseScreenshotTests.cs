using SkiaSharp;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The released programs' screenshots of the window test's scene (tools/release-proof.sh takes
/// them from the unpacked archives, the Windows one under Wine from C: and from Z:, into the
/// folder named by WHATFATE_RELEASE_SHOT) show what the window tests expect of the development
/// build, pixel for pixel.
/// </summary>
public sealed class ReleaseScreenshotTests
{
    public const string Variable = "WHATFATE_RELEASE_SHOT";

    /// <summary>The screenshots the release proof takes, by file name without ".png".</summary>
    public static readonly string[] Releases = ["linux-x64", "win-x64-C", "win-x64-Z"];

    public static TheoryData<string, string, float, float, int, int, int> Frames
    {
        get
        {
            var frames = new TheoryData<string, string, float, float, int, int, int>();
            foreach (string release in Releases)
            {
                foreach (object[] p in WindowScreenshotTests.Pixels)
                {
                    frames.Add(release, (string)p[0], (float)p[1], (float)p[2], (int)p[3], (int)p[4], (int)p[5]);
                }
            }
            return frames;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Frames))]
    public void The_released_programs_frame_has_the_window_tests_pixels(string release, string what, float x, float y, int r, int g, int b)
    {
        string? folder = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(folder), $"{Variable} is not set: no release was built in this run");
        string path = Path.Combine(folder, release + ".png");
        Assert.True(File.Exists(path), $"the {release} release's screenshot {path} was not saved");
        using SKBitmap? frame = SKBitmap.Decode(path);
        Assert.NotNull(frame);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        Assert.Null(WindowScreenshotTests.Mismatch(frame, what, x, y, r, g, b));
    }
}
