using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>Saves what was drawn this frame (before the buffers swap) as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>Where F12 saves: screenshots/whatfate-DATE-TIME.png under the current folder.</summary>
    public static string NextPath() =>
        Path.GetFullPath(Path.Combine("screenshots", $"whatfate-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));

    /// <summary>Writes the frame; throws <see cref="IOException"/> naming the file when it cannot.</summary>
    public static void Save(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the screenshot {full} ({e.Message.TrimEnd('.')})", e);
        }
        Raylib_cs.Image shot = Rl.LoadImageFromScreen();
        bool ok = Rl.ExportImage(shot, full);
        Rl.UnloadImage(shot);
        if (!ok)
        {
            throw new IOException($"cannot write the screenshot {full}");
        }
    }
}
