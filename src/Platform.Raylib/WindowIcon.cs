using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>The game's icon on the window (title bar, task switcher), carried inside the program.</summary>
public static class WindowIcon
{
    private const string Resource = "whatfate-icon.png";

    /// <summary>Sets the icon on the open window; a missing or unreadable icon leaves the default.</summary>
    public static void Set()
    {
        using Stream? stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(Resource);
        if (stream is null)
        {
            return;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        Raylib_cs.Image image = Rl.LoadImageFromMemory(".png", bytes);
        if (image.Width <= 0)
        {
            return;
        }
        Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }
}
