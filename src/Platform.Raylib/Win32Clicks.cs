using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The mouse buttons as Windows tells the window itself: the window's procedure is wrapped, and
/// every button message it is sent is kept before the procedure runs on. Messages wait in the
/// window's queue until the next poll of its events, so none is lost however long the window
/// sleeps. Windows sends a button message to the window under the pointer (or to the one that
/// holds the pointer after a press in it), so a press always counts and a release counts when its
/// press did. Windows swaps the buttons of a left-handed mouse itself. Only on Windows; elsewhere
/// <see cref="TryOpen"/> is null. One window, on the window thread.
/// </summary>
public sealed unsafe partial class Win32Clicks : IClickReader
{
    private const int WindowProcedure = -4;

    // The procedure is called by Windows with no object: it finds the open reader here. The
    // previous procedure is kept for as long as the process lives, since the window may be sent
    // messages through ours after the reader is closed.
    private static Win32Clicks? s_open;
    private static nint s_previous;

    private readonly nint _window;
    private readonly ClickMessages _messages = new();

    private Win32Clicks(nint window) => _window = window;

    /// <summary>A reader on the game's window, or null when there is none to be had.</summary>
    public static Win32Clicks? TryOpen()
    {
        if (!OperatingSystem.IsWindows() || s_open is not null)
        {
            return null;
        }
        try
        {
            nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0)
            {
                return null;
            }
            nint previous = GetWindowLongPtrW(window, WindowProcedure);
            if (previous == 0)
            {
                return null;
            }
            var reader = new Win32Clicks(window);
            delegate* unmanaged<nint, uint, nuint, nint, nint> procedure = &Procedure;
            s_previous = previous;
            s_open = reader;
            if (SetWindowLongPtrW(window, WindowProcedure, (nint)procedure) == 0)
            {
                s_open = null;
                return null;
            }
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_open = null;
            return null;
        }
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nuint wParam, nint lParam)
    {
        s_open?._messages.Heard(message);
        return CallWindowProcW(s_previous, window, message, wParam, lParam);
    }

    public bool Read(ButtonEdges edges, bool pointerOverWindow)
    {
        _messages.Read(edges);
        return true;
    }

    public bool SecondaryPressed
    {
        get => _messages.SecondaryPressed;
        set => _messages.SecondaryPressed = value;
    }

    public void Dispose()
    {
        if (s_open != this)
        {
            return;
        }
        s_open = null;
        // Our procedure stays in place should someone have wrapped it in turn; it passes every message on.
        if (GetWindowLongPtrW(_window, WindowProcedure) == (nint)(delegate* unmanaged<nint, uint, nuint, nint, nint>)&Procedure)
        {
            SetWindowLongPtrW(_window, WindowProcedure, s_previous);
        }
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
}
