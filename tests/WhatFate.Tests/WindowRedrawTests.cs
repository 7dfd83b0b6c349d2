using System.Globalization;
using SkiaSharp;
using Xunit.Abstractions;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The window draws again only what changed since the frame before (everything below the first
/// change comes from a copy kept for it, of the part of the window where the last frames
/// changed). A frame drawn that way must be the very frame that drawing everything gives: here
/// the last of a run of frames, each drawn from the one before as in play, is compared, pixel
/// for pixel, with the same frame drawn whole by a run of its own.
/// </summary>
[Collection(WindowCollection.First)]
public sealed class WindowRedrawTests(ITestOutputHelper output)
{
    /// <summary>
    /// Scene, time of the frame compared, how many frames are drawn before it, and how frames reach
    /// the window ("": drawn in the window's back buffer here; "swap": composed in a texture).
    /// </summary>
    public static TheoryData<string, double, int, string> Frames() => new()
    {
        { "Title", 1.5, 2, "" },      // the logo and "Tap to begin" breathing over a still sky
        { "Street", 245 / 60.0, 2, "" }, // a letter of the first line appears
        { "Street", 2.6, 2, "" },     // the overlay and its cover fading in: changes everywhere
        // Every frame from the start: the copy below the letters being typed is made once enough
        // frames have changed only there, and covers the text box alone.
        { "Street", EveryFrameSeconds, 331, "" },
        // The warp held (the app's input file holds it from 21.5 s): the button turns and the
        // cover fades over the whole window every frame; once a round of frames has changed only
        // above the still app, the copy below them holds the whole window. (Before the button
        // has grown enough for its picture to be made again at a larger scale.)
        { "App", 22.25, 44, "" },
    };

    /// <summary>The frame of the cases drawn from the start; the one composed in a texture (as long as all the others) is <see cref="WindowRedrawSwapTests"/>, run beside them.</summary>
    public const double EveryFrameSeconds = 332 / 60.0;

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_drawn_in_part_is_the_frame_drawn_whole(string scene, double seconds, int drawnBefore, string present) =>
        Check(output, scene, seconds, drawnBefore, present);

    /// <summary>
    /// The warp button grown past the size its picture was made for: a frame reached in one step
    /// (a single capture) has its picture made again first, as the frames of play before it
    /// would have, so it is as sharp as the frame reached by play: all but a few pixels within 60
    /// levels of it (made for another scale, the edges fall a little apart).
    /// </summary>
    [Fact]
    public void A_frame_reached_in_one_step_has_its_pictures_made_for_the_size_drawn()
    {
        if (WindowGame.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        using var dir = new global::WhatFate.Tests.TempDir();
        string cache = Path.Combine(dir.Path, "cache"), played = Path.Combine(dir.Path, "played.png"), once = Path.Combine(dir.Path, "once.png");
        string[] app = ["--scene", "App", "--input", Path.Combine(WindowGame.FindUp(Path.Combine("tests", "Golden")), "app.input")];
        WindowGame.Result a = WindowGame.Run([.. app, "--screenshot", played, "--at", "22.4,23.5"], cacheDir: cache);
        Assert.True(a.ExitCode == 0, a.Output + a.Error);
        WindowGame.Result b = WindowGame.Run([.. app, "--screenshot", once, "--at", "23.5"], cacheDir: cache);
        Assert.True(b.ExitCode == 0, b.Output + b.Error);
        using SKBitmap byPlay = SKBitmap.Decode(WindowedRun.ShotPath(played, 23.5));
        using SKBitmap inOne = SKBitmap.Decode(once);
        int far = 0;
        for (int y = 0; y < inOne.Height; y++)
        {
            for (int x = 0; x < inOne.Width; x++)
            {
                SKColor p = byPlay.GetPixel(x, y), q = inOne.GetPixel(x, y);
                far += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60 ? 1 : 0;
            }
        }
        // Drawn from the picture made for the button at rest, some 1,200 pixels of its spiral's edges are further off.
        Assert.True(far < 100, $"{far} pixels far from the frame reached by play");
    }

    internal static void Check(ITestOutputHelper output, string scene, double seconds, int drawnBefore, string present)
    {
        if (WindowGame.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        using var dir = new global::WhatFate.Tests.TempDir();
        string cache = Path.Combine(dir.Path, "cache");
        string Times(params double[] t) => string.Join(',', t.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));
        double before = seconds - 1 / 60.0;
        string steps = Path.Combine(dir.Path, "steps.png"), whole = Path.Combine(dir.Path, "whole.png");
        double[] frames = Enumerable.Range(0, drawnBefore + 1).Select(i => seconds - (drawnBefore - i) / 60.0).ToArray();
        var env = new Dictionary<string, string> { ["WHATFATE_PRESENT"] = present };
        // The app is played by its golden input file up to the warp.
        string[] input = scene == "App" ? ["--input", Path.Combine(WindowGame.FindUp(Path.Combine("tests", "Golden")), "app.input")] : [];
        WindowGame.Result a = WindowGame.Run(["--scene", scene, .. input, "--screenshot", steps, "--at", Times(frames)], cacheDir: cache, environment: env);
        Assert.True(a.ExitCode == 0, a.Output + a.Error);
        WindowGame.Result b = WindowGame.Run(["--scene", scene, .. input, "--screenshot", whole, "--at", Times(seconds)], cacheDir: cache, environment: env);
        Assert.True(b.ExitCode == 0, b.Output + b.Error);
        using SKBitmap inPart = SKBitmap.Decode(WindowedRun.ShotPath(steps, seconds));
        using SKBitmap drawnWhole = SKBitmap.Decode(whole);
        using SKBitmap previous = SKBitmap.Decode(WindowedRun.ShotPath(steps, before));
        Assert.NotEqual(previous.Bytes, drawnWhole.Bytes); // something moved between the two frames
        int differing = 0;
        for (int y = 0; y < inPart.Height; y++)
        {
            for (int x = 0; x < inPart.Width; x++)
            {
                differing += inPart.GetPixel(x, y) != drawnWhole.GetPixel(x, y) ? 1 : 0;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the frame drawn in part and drawn whole");
    }
}

/// <summary>The frame composed in a texture (WHATFATE_PRESENT=swap), every frame from the start, as in <see cref="WindowRedrawTests"/>.</summary>
[Collection(WindowCollection.Fourth)]
public sealed class WindowRedrawSwapTests(ITestOutputHelper output)
{
    [Fact]
    public void A_frame_composed_in_a_texture_and_drawn_in_part_is_the_frame_drawn_whole() =>
        WindowRedrawTests.Check(output, "Street", WindowRedrawTests.EveryFrameSeconds, 331, "swap");
}
