using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Checks, before Raylib tries, that a window can be opened: on Linux an X display that
/// answers and an OpenGL library. (Raylib's window layer speaks X11; when it cannot start it
/// does not recover, so the game must not let it try.) Elsewhere there is nothing to check.
/// </summary>
public static unsafe class DisplayProbe
{
    private static readonly Lazy<string?> Once = new(Check);

    private const int OpenAttempts = 5;

    /// <summary>Why no window can open here, or null when one can; checked once per process.</summary>
    public static string? Problem() => Once.Value;

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return "cannot open a window: the X11 library (libX11.so.6) is not installed";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            {
                return "cannot open a window: libX11.so.6 is not usable";
            }
            // An X server may refuse a connection for a moment (while it closes another OpenGL
            // program's): a refusal is asked again a few times before it counts.
            nint connection = 0;
            for (int attempt = 0; attempt < OpenAttempts && connection == 0; attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(100);
                }
                connection = ((delegate* unmanaged<nint, nint>)open)(0);
            }
            if (connection == 0)
            {
                return $"cannot open the display {display}; use --headless, or run under xvfb-run";
            }
            ((delegate* unmanaged<nint, int>)close)(connection);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl))
        {
            return "cannot open a window: no OpenGL library (libGL.so.1; install libgl1 and libgl1-mesa-dri)";
        }
        NativeLibrary.Free(gl);
        return null;
    }
}
