using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// Live play in a real window under Xvfb: the ways a player ends or opens something with one
/// quick action are never lost, whenever in the frame they come. A close request (what a window
/// manager sends for its close button) and a quick Ctrl+Q end the game within half a second,
/// every time; a right click whose press and release arrive together opens the menu.
/// </summary>
[Collection(WindowCollection.Third)]
public sealed class WindowCloseTests
{
    /// <summary>Launches per way: each sends once, at a moment of its own.</summary>
    private const int Tries = 6;

    [SkippableTheory]
    [InlineData("close request")]
    [InlineData("Ctrl+Q")]
    public void A_quick_way_out_ends_the_game_every_time(string way)
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists(WindowDisplay.Xdotool), "no xdotool here (.ci/run installs it)");
        WindowGame.SkipWithoutDisplay();
        var random = new Random(way.Length);
        var late = new List<string>();
        for (int i = 0; i < Tries; i++)
        {
            using LiveGame game = LiveGame.Start(["--content", WindowGame.ContentDir, "--scene", "WindowTest"]);
            // Any moment of a frame: its drawing, its game logic, or the wait for the next one.
            Thread.Sleep(random.Next(0, 400));
            var clock = Stopwatch.StartNew();
            if (way == "Ctrl+Q")
            {
                // Ctrl is let go long before the next frame: the whole chord comes in one burst.
                WindowDisplay.Xdo("mousemove", "--window", game.Window, "100", "100", "key", "--delay", "0", "ctrl+q");
            }
            else
            {
                SendDeleteWindow(ulong.Parse(game.Window, CultureInfo.InvariantCulture));
            }
            bool ended = game.Process.WaitForExit(5000);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (!ended || ms > 500)
            {
                late.Add(ended ? $"try {i}: ended {ms:0} ms after the {way}" : $"try {i}: still running 5 s after the {way}");
            }
            else
            {
                Assert.True(game.Process.ExitCode == 0, $"exit {game.Process.ExitCode} after the {way}");
            }
        }
        Assert.True(late.Count == 0, string.Join('\n', late));
    }

    [SkippableFact]
    public void An_instant_right_click_opens_the_menu()
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists(WindowDisplay.Xdotool), "no xdotool here (.ci/run installs it)");
        WindowGame.SkipWithoutDisplay();
        using LiveGame game = LiveGame.Start(["--trace"]);
        // Press and release in one request: no poll of the window's events sees the button held.
        WindowDisplay.Xdo("mousemove", "--window", game.Window, "270", "300", "sleep", "0.3", "click", "3");
        string? shown = game.WaitForLine("active show Menu/Screen", seconds: 5);
        Assert.True(shown is not null, "the menu did not open:\n" + game.Lines());
    }

    /// <summary>The built game in a window of the tests' display, its output read line by line.</summary>
    private sealed class LiveGame : IDisposable
    {
        private readonly List<string> _lines = new();

        private LiveGame(Process process)
        {
            Process = process;
        }

        public Process Process { get; }

        public string Window { get; private set; } = "";

        public static LiveGame Start(IEnumerable<string> args)
        {
            ProcessStartInfo start = WindowGame.StartInfo(args);
            start.Environment["DISPLAY"] = WindowDisplay.Display;
            start.Environment["WHATFATE_CACHE_DIR"] = "off";
            start.Environment[FirstFrameReport.Variable] = "1";
            var game = new LiveGame(Process.Start(start)!);
            game.Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (game._lines)
                    {
                        game._lines.Add(e.Data);
                    }
                }
            };
            game.Process.BeginOutputReadLine();
            _ = game.Process.StandardError.ReadToEndAsync();
            // Once the first frame is shown the window says how it reads the button.
            Assert.True(game.WaitForLine("clicks ", seconds: 60) is not null, "the window showed no first frame");
            game.Window = WindowDisplay.Xdo("search", "--sync", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            return game;
        }

        /// <summary>The first line of output holding <paramref name="part"/>, waited for; null when none came in time.</summary>
        public string? WaitForLine(string part, double seconds = 30)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                lock (_lines)
                {
                    if (_lines.FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal)) is { } found)
                    {
                        return found;
                    }
                }
                Thread.Sleep(20);
            }
            return null;
        }

        public string Lines()
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }


    /// <summary>
    /// What a window manager sends when its close button is pressed: a WM_PROTOCOLS client
    /// message holding WM_DELETE_WINDOW, to the window itself.
    /// </summary>
    private static void SendDeleteWindow(ulong window)
    {
        nint display = XOpenDisplay(WindowDisplay.Display!);
        Assert.True(display != 0, "cannot open the test display");
        try
        {
            // XClientMessageEvent in an XEvent (24 longs): type, serial, send_event, display,
            // window, message_type, format, then data.l[0..4].
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[4] = (long)window;
            ev[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0);
            ev[6] = 32;
            ev[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            Assert.True(XSendEvent(display, (nuint)window, 0, 0, ev) != 0, "XSendEvent failed");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ClientMessage = 33;
    private const string X11 = "libX11.so.6";

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, nuint window, int propagate, long mask, long[] ev);

    [DllImport(X11)]
    private static extern int XFlush(nint display);
}
