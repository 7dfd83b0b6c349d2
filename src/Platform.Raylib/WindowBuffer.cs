using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// What the window's back buffer still holds when a frame begins, and how a frame is shown, so
/// that only the pixels that changed are put there:
/// <list type="bullet">
/// <item>where GLX says the age of the back buffer (its buffer-age extension), frames are
/// swapped as usual and the age is that (1: it holds the frame on screen, 2: the one before);</item>
/// <item>with a software renderer, whose swap is itself a copy of the whole back buffer to the
/// window, and GLX's copy of a part of the back buffer: frames are shown by copying the changed
/// rectangles, and the back buffer, which such a copy leaves as it is, always holds the frame on
/// screen (age 1);</item>
/// <item>elsewhere (another window system, no such extension) the age is unknown (0) and the whole
/// frame is put in the back buffer and swapped.</item>
/// </list>
/// WHATFATE_PRESENT=swap keeps to the last. Window thread only, with the window's GL context current.
/// </summary>
internal static unsafe partial class WindowBuffer
{
    private enum Mode { Unknown, Swap, Age, CopyParts }

    private static Mode _mode;
    private static delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;

    /// <summary>True where the back buffer always holds the frame on screen, and only the changed pixels need drawing there.</summary>
    public static bool KeepsBackBuffer
    {
        get
        {
            if (_mode == Mode.Unknown)
            {
                _mode = Choose();
            }
            return _mode == Mode.CopyParts;
        }
    }

    /// <summary>The age of the back buffer now: 0 when unknown.</summary>
    public static int Age()
    {
        if (_mode == Mode.Unknown)
        {
            _mode = Choose();
        }
        switch (_mode)
        {
            case Mode.CopyParts:
                return 1;
            case Mode.Age:
                QueryDrawable(GetCurrentDisplay(), GetCurrentDrawable(), BackBufferAge, out uint age);
                return age <= int.MaxValue ? (int)age : 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Shows the frame whose changed pixels <paramref name="parts"/> (y down, in a window
    /// <paramref name="height"/> high) are in the back buffer: copied from it where this window
    /// does so, else by swapping. Call <see cref="Age"/> first in the frame.
    /// </summary>
    public static void Show(IReadOnlyList<PixelRect> parts, int height)
    {
        if (_mode != Mode.CopyParts)
        {
            Raylib_cs.Raylib.SwapScreenBuffer();
            return;
        }
        nint display = GetCurrentDisplay(), drawable = GetCurrentDrawable();
        for (int i = 0; i < parts.Count; i++)
        {
            PixelRect r = parts[i];
            // Its corner is the bottom left one, rows counted from the bottom.
            _copySubBuffer(display, drawable, r.X, height - (r.Y + r.Height), r.Width, r.Height);
        }
    }

    private static Mode Choose()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || Environment.GetEnvironmentVariable("WHATFATE_PRESENT") == "swap")
        {
            return Mode.Swap;
        }
        try
        {
            nint display = GetCurrentDisplay();
            if (display == 0 || GetCurrentDrawable() == 0)
            {
                return Mode.Swap; // not GLX
            }
            // Asking for an attribute the server does not know is a fatal X error: only what is named is used.
            string[] extensions = (Marshal.PtrToStringAnsi(QueryExtensionsString(display, DefaultScreen(display))) ?? "").Split(' ');
            if (extensions.Contains("GLX_EXT_buffer_age"))
            {
                return Mode.Age;
            }
            string renderer = Marshal.PtrToStringAnsi(GetString(GlRenderer)) ?? "";
            bool software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
            if (software && extensions.Contains("GLX_MESA_copy_sub_buffer"))
            {
                _copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)GetProcAddress("glXCopySubBufferMESA");
                if (_copySubBuffer != null)
                {
                    return Mode.CopyParts;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return Mode.Swap;
    }

    private const string Gl = "libGL.so.1", X11 = "libX11.so.6";
    private const int BackBufferAge = 0x20F4, GlRenderer = 0x1F01;

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport(Gl, EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl, EntryPoint = "glXQueryDrawable")]
    private static partial void QueryDrawable(nint display, nint drawable, int attribute, out uint value);

    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    [LibraryImport(Gl, EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport(X11, EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);
}
