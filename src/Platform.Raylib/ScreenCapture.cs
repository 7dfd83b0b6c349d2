using SkiaSharp;
using WhatFate.Platform.Files;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>Saves what was drawn this frame (before the buffers swap) as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>Where F12 saves: whatfate-DATE-TIME.png in the player's pictures folder (see <see cref="PicturesFolder"/>).</summary>
    public static string NextPath() =>
        Path.GetFullPath(Path.Combine(PicturesFolder.ForThisUser(), $"whatfate-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));

    /// <summary>
    /// Writes the frame: encoded in memory, then written atomically (a temporary file, checked for
    /// its full length, flushed to the disk, renamed), so a full disk never leaves a truncated
    /// PNG that was reported as saved. Throws <see cref="IOException"/> naming the file when it cannot.
    /// </summary>
    public static unsafe void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Raylib_cs.Image shot = Rl.LoadImageFromScreen();
        byte[] png;
        try
        {
            // The screen comes as straight RGBA, rows top down.
            var info = new SKImageInfo(shot.Width, shot.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixels = SKImage.FromPixels(info, (nint)shot.Data, info.RowBytes);
            using SKData data = pixels.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new IOException($"cannot write the screenshot {full} (the frame could not be encoded)");
            png = data.ToArray();
        }
        finally
        {
            Rl.UnloadImage(shot);
        }
        if (AtomicFile.TryWrite(full, png) is { } error)
        {
            throw new IOException($"the screenshot was not saved: {error}");
        }
    }
}
