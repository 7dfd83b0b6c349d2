/*
 * Checks the windowed game from outside, through its exit code, its output and the pictures it
 * saves. The fixture runs the game once before the tests, and the pixel, label and log checks all
 * read that one run. Tests call Frame first: it skips them where there is no display and fails
 * them with the game's output if the shared run went wrong. The remaining tests then start runs of
 * their own, for the picture cache, scripted input and two ways of failing, some of them reusing
 * the fixture's cache folder.
 */
using SkiaSharp;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// Opens the test scene in a real window (under Xvfb), saves a screenshot and reads its pixels
/// at known places. Where no display can be had the tests pass after saying why.
/// </summary>
[Collection(WindowCollection.Fourth)]
public sealed class WindowScreenshotTests(WindowScreenshotTests.Shot shot) : IClassFixture<WindowScreenshotTests.Shot>
{
    /// <summary>One screenshot of the scene WindowTest at 540 x 960, shared by the tests.</summary>
    public sealed class Shot : IDisposable
    {
        /// <summary>
        /// A failed run does not throw here: Run keeps its exit code and output, and Bitmap stays
        /// null, so that Frame can report the failure in the test that asks.
        /// </summary>
        public Shot()
        {
            Skipped = WindowGame.NoDisplayReason();
            if (Skipped is not null)
            {
                return;
            }
            // Path alone would mean the property here, hence the full name of the class. The GUID
            // keeps test runs going on at once from sharing a file.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"whatfate-window-{Guid.NewGuid():N}.png");
            CacheDir = Directory.CreateTempSubdirectory("whatfate-cache").FullName;
            // Take passes CacheDir to the game, so the folder must be set before this call.
            Run = Take(Path);
            if (Run.ExitCode == 0 && File.Exists(Path))
            {
                Bitmap = SKBitmap.Decode(Path);
            }
        }

        /// <summary>Runs the game to its screenshot, caching its pictures in <see cref="CacheDir"/>.</summary>
        public WindowGame.Result Take(string path) =>
            WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest", "--size", "540x960",
                "--screenshot", path, "--at", "0.2"], cacheDir: CacheDir);

        public string? Skipped { get; }
        public string Path { get; } = "";
        public string CacheDir { get; } = "";
        /// <summary>
        /// Null only when the run was skipped; a failed run still has its result.
        /// </summary>
        public WindowGame.Result? Run { get; }
        public SKBitmap? Bitmap { get; }

        /// <summary>
        /// Also has to work after a skipped or failed run, when there may be no bitmap, picture or
        /// folder; hence the checks.
        /// </summary>
        public void Dispose()
        {
            Bitmap?.Dispose();
            if (File.Exists(Path))
            {
                File.Delete(Path);
            }
            if (Directory.Exists(CacheDir))
            {
                Directory.Delete(CacheDir, true);
            }
        }
    }

    private readonly Shot _shot = shot;

    /// <summary>
    /// Either returns the shared bitmap or throws, as Skip.If and the asserts do. The skip must
    /// come first, because Run is null without a display. The bitmap belongs to the fixture, so
    /// callers must not dispose it.
    /// </summary>
    private SKBitmap? Frame()
    {
        Skip.If(_shot.Skipped is not null, "no display: " + _shot.Skipped);
        Assert.True(_shot.Run!.ExitCode == 0, $"exit {_shot.Run.ExitCode}\n{_shot.Run.Output}\n{_shot.Run.Error}");
        Assert.NotNull(_shot.Bitmap);
        Assert.Equal((540, 960), (_shot.Bitmap!.Width, _shot.Bitmap.Height));
        return _shot.Bitmap;
    }

    /// <summary>The pixel at a point of the reference screen (y up).</summary>
    private static SKColor At(SKBitmap frame, float x, float y)
    {
        // The fit is worked out from the frame's own size, so the same reference points serve for
        // screenshots of other sizes. The casts drop the fraction, giving the pixel that the point
        // falls in.
        var p = Letterbox.Fit(frame.Width, frame.Height).ToPixels(new System.Numerics.Vector2(x, y));
        return frame.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>What the window test's scene shows where: also checked on the released program's screenshot.</summary>
    public static TheoryData<string, float, float, int, int, int> Pixels => new()
    {
        { "an image's colour", 200, 1700, 255, 0, 0 },
        { "a picture's left half", 480, 1700, 0, 255, 0 },
        { "a picture's right half", 600, 1700, 0, 0, 255 },
        { "a white image in a half-transparent panel over #202020", 880, 1700, 144, 144, 144 },
        { "a rotated image along its new long side", 300, 1320, 255, 255, 0 },
        { "where the rotated image would lie unrotated", 420, 1200, 32, 32, 32 },
        { "a broken picture's placeholder", 800, 1200, 255, 0, 255 },
        { "a PNG picture", 560, 1200, 0, 255, 128 },
        { "above a wide PNG kept in proportion", 560, 1280, 32, 32, 32 },
        { "a scroll view's content inside it", 540, 300, 255, 128, 0 },
        { "a button nobody pressed", 900, 350, 0, 255, 255 },
        { "a scroll view's content below it, clipped", 540, 150, 32, 32, 32 },
    };

    /// <summary>Whether the pixel at a point of the reference screen is within 6 of each channel.</summary>
    public static string? Mismatch(SKBitmap frame, string what, float x, float y, int r, int g, int b)
    {
        // Null means a match; otherwise the text says what was found. The margin takes in
        // rounding: half-transparent white over 32 gives 143.5, listed as 144, and 138 to 150
        // pass.
        SKColor c = At(frame, x, y);
        return Math.Abs(c.Red - r) <= 6 && Math.Abs(c.Green - g) <= 6 && Math.Abs(c.Blue - b) <= 6
            ? null
            : $"{what}: expected ({r}, {g}, {b}) at ({x}, {y}), found ({c.Red}, {c.Green}, {c.Blue})";
    }

    [SkippableTheory]
    [MemberData(nameof(Pixels))]
    public void Pixel_has_the_expected_colour(string what, float x, float y, int r, int g, int b)
    {
        if (Frame() is not { } frame)
        {
            return;
        }
        Assert.Null(Mismatch(frame, what, x, y, r, g, b));
    }

    [SkippableFact]
    public void Label_text_is_drawn_in_its_rectangle_only()
    {
        if (Frame() is not { } frame)
        {
            return;
        }
        // Counts samples 4 reference units apart whose red is over 200. The label's area of 900 by
        // 200 gives 225 x 50 = 11,250 samples, so the bounds below ask for between about 2% and
        // 22% of them to be bright.
        int Bright(float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (float x = x0; x < x1; x += 4)
            {
                for (float y = y0; y < y1; y += 4)
                {
                    n += At(frame, x, y).Red > 200 ? 1 : 0;
                }
            }
            return n;
        }
        int inLabel = Bright(90, 700, 990, 900);
        Assert.True(inLabel > 200, $"only {inLabel} bright samples where the label stands");
        Assert.True(inLabel < 2500, $"{inLabel} bright samples: the label looks like a filled box, not text");
        // A strip above the label (y grows upwards) must have no bright sample at all, which shows
        // that the text does not spill over.
        Assert.Equal(0, Bright(90, 950, 990, 1050));
    }

    [SkippableFact]
    public void A_broken_picture_is_logged_once_by_its_file()
    {
        // Called only for its skip and its checks of the shared run, whose output is read next.
        Frame();
        string[] lines = _shot.Run!.Output.Split('\n').Where(l => l.Contains("broken.svg")).ToArray();
        Assert.Single(lines);
    }

    [SkippableFact]
    public void A_second_run_draws_the_same_frame_from_the_picture_cache()
    {
        if (Frame() is not { } first)
        {
            return;
        }
        // The shared run must have left exactly one cached file for this picture, or the next run
        // would have nothing to reuse.
        Assert.Single(Directory.GetFiles(_shot.CacheDir, "halves-*.pix"));
        string again = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"whatfate-window-{Guid.NewGuid():N}.png");
        try
        {
            WindowGame.Result run = _shot.Take(again);
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            using SKBitmap second = SKBitmap.Decode(again);
            // Compared byte for byte, with no margin: both runs stop at the same scene time, so a
            // picture taken from the cache must come out identical.
            Assert.Equal(first.Bytes, second.Bytes);
        }
        finally
        {
            File.Delete(again);
        }
    }

    [SkippableFact]
    public void Scripted_input_reaches_the_windowed_game()
    {
        Frame();
        string dir = Directory.CreateTempSubdirectory("whatfate-input").FullName;
        try
        {
            string input = System.IO.Path.Combine(dir, "click.txt");
            string shot = System.IO.Path.Combine(dir, "shot.png");
            // The click comes at 0.1 s and the screenshot at 0.3 s, leaving the game time to act
            // on it and draw the result.
            File.WriteAllText(input, "0.1 click WindowTest/Canvas/Hider\n");
            WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest",
                "--input", input, "--screenshot", shot, "--at", "0.3"], cacheDir: _shot.CacheDir);
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            using SKBitmap frame = SKBitmap.Decode(shot);
            // The same point is cyan (0, 255, 255) in the shared shot, where nobody clicked; the
            // background's 32s show that the click took the button away.
            SKColor c = At(frame, 900, 350);
            Assert.Equal((32, 32, 32), (c.Red, c.Green, c.Blue));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_never_reported_as_saved()
    {
        Frame();
        using var dir = new global::WhatFate.Tests.TempDir();
        // A path that leads through a plain file cannot be created, whatever rights the tests run
        // with.
        string blocker = dir.File("blocker", "a file where a folder should be");
        WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest",
            "--screenshot", System.IO.Path.Combine(blocker, "shot.png"), "--at", "0.1"]);
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.DoesNotContain("screenshot saved", run.Output);
        Assert.StartsWith("whatfate: the screenshot was not saved: ", run.Error);
        // The trailing newline is trimmed first, as splitting would otherwise count an empty
        // second line.
        Assert.Single(run.Error.TrimEnd('\n').Split('\n'));
    }

    [SkippableFact]
    public void A_first_scene_that_cannot_open_ends_the_run_with_exit_1()
    {
        Frame();
        WindowGame.Result run = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "Nowhere",
            "--screenshot", System.IO.Path.Combine(System.IO.Path.GetTempPath(), "never.png"), "--at", "1"]);
        // Exit code 1 tells this failure from a screenshot that could not be saved, which gives 3.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Contains("no scene named 'Nowhere'; the scenes are: ", run.Error);
        Assert.DoesNotContain("   at ", run.Output + run.Error);
    }
}
