using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The primary button's presses and releases as the X server records them, on a connection of
/// our own. Raylib learns of the button only as a state at each poll of the window's events, so
/// a press and release that arrive together (a touchpad tap, a synthetic click) never show; the
/// X input extension's raw events list every one. A press counts when the pointer is over the
/// window as the window sees it (raw events do not say where they happened, and so a click on a
/// window over ours counts for nothing), a release when the press counted. Only
/// on Linux with an X display that has XInput 2.1 or later; elsewhere <see cref="TryOpen"/> is
/// null and the window uses Raylib's view. Window thread only.
/// </summary>
public sealed unsafe partial class X11Clicks : IClickReader
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int RightButton = 3;

    private nint _display;
    private readonly int _opcode;
    private readonly byte[] _map = new byte[32];
    private readonly int _buttons;
    private bool _held;
    // A press read while the window had the pointer elsewhere, to be judged at the next read.
    private bool _pressAsked;

    private X11Clicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        fixed (byte* map = _map)
        {
            _buttons = XGetPointerMapping(display, map, _map.Length);
        }
    }

    /// <summary>A reader on the display the window uses, or null when there is none to be had.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11Clicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Adds the primary button's presses and releases since the last read to <paramref name="edges"/>,
    /// in order. Returns false, and keeps the rest for the next read, at a press while the window
    /// has the pointer elsewhere: the server tells the window that the pointer came in on the
    /// window's own connection, before it sends us the press, so the window may just not have read
    /// it yet (a touch screen moves the pointer and presses at once). The window polls its events
    /// and reads again; the press then counts by its fresh view.
    /// </summary>
    public bool Read(ButtonEdges edges, bool pointerOverWindow)
    {
        if (_display == 0)
        {
            return true;
        }
        if (_pressAsked)
        {
            _pressAsked = false;
            Press(edges, pointerOverWindow);
        }
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            Cookie* cookie = (Cookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            int type = cookie->EvType;
            int detail = ((RawEvent*)cookie->Data)->Detail;
            XFreeEventData(_display, cookie);
            if (Logical(detail) == RightButton && type == RawButtonPress && pointerOverWindow)
            {
                SecondaryPressed = true;
                continue;
            }
            if (Logical(detail) != LeftButton)
            {
                continue;
            }
            if (type == RawButtonPress && !pointerOverWindow && !_held)
            {
                _pressAsked = true;
                return false;
            }
            if (type == RawButtonPress)
            {
                Press(edges, pointerOverWindow);
            }
            else if (type == RawButtonRelease && _held)
            {
                _held = false;
                edges.Sample(pressed: false, released: true);
            }
        }
        return true;
    }

    /// <summary>
    /// The secondary (right) button went down over the window since the last time this was
    /// cleared: a click too short for any poll to see the button held still counts.
    /// </summary>
    public bool SecondaryPressed { get; set; }

    private void Press(ButtonEdges edges, bool pointerOverWindow)
    {
        if (pointerOverWindow && !_held)
        {
            _held = true;
            edges.Sample(pressed: true, released: false);
        }
    }

    /// <summary>The logical button of a physical one, through the pointer's button mapping (left-handed mice swap 1 and 3).</summary>
    private int Logical(int physical) => physical >= 1 && physical <= _buttons ? _map[physical - 1] : physical;

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    /// <summary>XEvent: a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int Type;
    }

    /// <summary>XGenericEventCookie.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>The start of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, Cookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, Cookie* cookie);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
