using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The game's desktop window: one game frame per loop turn with the measured frame time, at
/// the monitor's rate (or 60 a second). A turn draws only when something on screen changed
/// (the engine's visual version moved, input came, the window was resized or a picture
/// arrived); otherwise the game logic still runs and the loop sleeps. Frames are presented by
/// hand (not EndDrawing) so Raylib's own key bindings stay out of the way. Window thread only.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    private readonly RaylibAudio? _audio;
    private readonly Action<string> _log;
    private readonly PictureCache _pictures;
    private readonly TextDrawer _text;
    private readonly DrawListRenderer _renderer;
    private readonly WindowInput _input = new();
    private readonly KeyPresses _keys = new();
    private Engine? _engine;
    private Letterbox _box;
    private bool _open;
    private volatile bool _closeAsked;
    private volatile int _signal;
    private bool _resized;
    private readonly FrameDiff _diff = new();
    private Func<DrawItem, RectF?, PixelRect>? _itemBounds;
    private RenderTexture2D _frame;
    private RenderPart _below;
    private int _belowCount;
    private bool _frameFailed;

    /// <summary>
    /// Opens the window (the game may be set up on another thread meanwhile); throws
    /// <see cref="WindowUnavailableException"/> when none can be had.
    /// </summary>
    public GameWindow(WindowSettings settings, PictureCache pictures, Task<TextSetup> text, RaylibAudio? audio, Action<string> log)
    {
        _pictures = pictures;
        _audio = audio;
        _log = log;
        string? missing = DisplayProblem();
        if (missing is not null)
        {
            throw new WindowUnavailableException(missing);
        }
        // Always run: a minimised window must still see a signal or a close within a frame (Raylib
        // would otherwise block in the window system's event wait until it is restored); the
        // loop itself pauses the game while minimised.
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        FirstFrameReport.Mark("init-window");
        WindowOpening.Open(settings.Width, settings.Height, WindowSettings.Title);
        if (!Rl.IsWindowReady())
        {
            throw new WindowUnavailableException("cannot open a window here (no usable display or OpenGL)");
        }
        _open = true;
        FirstFrameReport.Mark("window-open");
        WindowIcon.Set();
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(135, 240);
        _box = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        TextSetup setup = text.GetAwaiter().GetResult();
        _text = new TextDrawer(setup.FontPath, setup.Codepoints, log, setup.SerifPath);
        _renderer = new DrawListRenderer(_pictures, _text);
        FirstFrameReport.Mark("text-ready");
    }

    /// <summary>Why no window can open here, or null when one can (see <see cref="DisplayProbe"/>).</summary>
    public static string? DisplayProblem() => DisplayProbe.Problem();

    /// <summary>
    /// Plays until the window is closed. <paramref name="frame"/> runs one game frame with the
    /// measured frame time; with <paramref name="liveInput"/> the window fills the engine's
    /// input first (otherwise the frame brings its own, as scripted runs do).
    /// </summary>
    public void Run(Engine engine, Action<float> frame, bool liveInput)
    {
        _engine = engine;
        // Ctrl+C and a polite kill close the window the way its close button does.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskClose);
        var clock = Stopwatch.StartNew();
        int rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        double frameSeconds = 1.0 / (rate is >= 24 and <= 500 ? rate : WindowSettings.FallbackRate);
        double last = 0, resizedAt = -1;
        long drawnVersion = long.MinValue;
        bool dirty = true, firstShown = false, sceneOpened = false, settled = false;
        void OnOpened(Scene _) => sceneOpened = true;
        engine.Scenes.Opened += OnOpened;
        FrameSampler? sampler = FrameSampler.FromEnvironment();
        try
        {
            while (!_closeAsked)
            {
                double start = clock.Elapsed.TotalSeconds;
                float dt = (float)(start - last);
                last = start;
                Poll();
                sampler?.Frame(dt, () => _pictures.LoadedCount);
                if (Rl.IsWindowMinimized())
                {
                    // Nothing to see: the game waits, drawing nothing, and looks for a close every few frames.
                    Thread.Sleep(WindowSettings.MinimisedPollMilliseconds);
                    last = clock.Elapsed.TotalSeconds;
                    dirty = true;
                    continue;
                }
                WindowKeys(ref dirty);
                if (_resized)
                {
                    _resized = false;
                    _box = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight());
                    dirty = true;
                    resizedAt = start;
                }
                if (resizedAt >= 0 && start - resizedAt > WindowSettings.ResizeSettleSeconds)
                {
                    resizedAt = -1;
                    _pictures.Rescale(_box.Scale);
                }
                if (liveInput)
                {
                    _input.Read(engine.Input, _box, _keys);
                }
                _keys.Clear();
                frame(dt);
                bool screenshot = WindowCommands(engine.Input);
                if (sceneOpened)
                {
                    sceneOpened = false;
                    if (_pictures.ReleaseLeftBehind() > 0)
                    {
                        NativeHeap.GiveBack();
                    }
                }
                FollowFullScreen(engine.Host, ref dirty);
                if (engine.Host.QuitRequested)
                {
                    _closeAsked = true;
                }
                _audio?.Tick();
                dirty |= _pictures.Pump();
                bool moved = engine.VisualVersion != drawnVersion;
                // A colour a few bytes from its drawn one waits while things move, and is drawn
                // as it is once they stop (see FrameDiff.ColourSlack).
                if (dirty || screenshot || moved || engine.Input.Any || _diff.Behind)
                {
                    // A resize, a new picture or the full screen's toggle draw everything again; else only what moved.
                    if (!firstShown)
                    {
                        FirstFrameReport.Mark("first-draw");
                    }
                    // The first frame goes straight to the window: making the kept frame's texture and
                    // copying it out cost the first look at the game tens of milliseconds.
                    DrawFrame(screenshot ? () => SaveAnnounced(ScreenCapture.NextPath()) : null, whole: dirty || !firstShown, straight: !firstShown, slack: moved);
                    dirty = false;
                    drawnVersion = engine.VisualVersion;
                    sampler?.Drawn();
                    if (!firstShown)
                    {
                        firstShown = true;
                        FirstFrameReport.Write();
                        if (FirstFrameReport.ExitAfterFirst)
                        {
                            // A timed start-up ends here, before play and all it starts (sound, the click reader).
                            break;
                        }
                        _audio?.Open();
                    }
                }
                if (firstShown && liveInput)
                {
                    _input.OpenClickReader();
                }
                if (firstShown && !settled && !_pictures.Pending)
                {
                    // The start-up's garbage (every scene file read, the pictures' file buffers) is
                    // dead once the first scene is drawn with its pictures: it goes back to the
                    // system now, before the frames' own memory settles on top of it.
                    settled = true;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    NativeHeap.GiveBack();
                }
                // The wait for the next frame polls the window's events every few milliseconds: Raylib
                // sees only the button's state at each poll, so a quick click (a touchpad tap, a
                // synthetic click) whose press and release fall between two polls would be lost.
                double end = start + frameSeconds;
                for (double rest = end - clock.Elapsed.TotalSeconds; rest > 0.0005; rest = end - clock.Elapsed.TotalSeconds)
                {
                    // The X server's record keeps every click already: then the wait is one sleep.
                    Thread.Sleep(TimeSpan.FromSeconds(_input.KeepsEveryClick ? rest : Math.Min(rest, WindowSettings.PollSeconds)));
                    if (end - clock.Elapsed.TotalSeconds > 0.0005)
                    {
                        Poll();
                    }
                }
            }
        }
        finally
        {
            engine.Scenes.Opened -= OnOpened;
        }
    }

    /// <summary>
    /// Polls the window's events and keeps what Raylib would forget at its next poll; once more at
    /// once when the input asks (a click whose pointer's arrival the window had not read yet).
    /// </summary>
    private void Poll()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            Rl.PollInputEvents();
            // Raylib's close flag holds only what this poll saw (each poll clears it): a close
            // request is kept here, or one that came in a poll of the frame wait would be lost.
            if (Rl.WindowShouldClose())
            {
                _closeAsked = true;
            }
            _keys.Drain();
            _resized |= Rl.IsWindowResized();
            if (_input.Sample())
            {
                break;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> (one fixed game frame) until game time reaches
    /// <paramref name="seconds"/>, then draws that frame with every picture in place and saves it
    /// (an <see cref="IOException"/> when the file cannot be written).
    /// </summary>
    public void RunToScreenshot(Engine engine, Action step, double seconds, string path) =>
        RunToScreenshots(engine, step, [seconds], _ => path);

    /// <summary>
    /// As <see cref="RunToScreenshot"/> for several game times in one run (in increasing order):
    /// the first frame that reaches each time is saved to <paramref name="pathAt"/> of that time.
    /// Frames in between are stepped without drawing. Returns the paths written.
    /// </summary>
    public IReadOnlyList<string> RunToScreenshots(Engine engine, Action step, IReadOnlyList<double> times, Func<double, string> pathAt)
    {
        _engine = engine;
        var saved = new List<string>();
        bool arrived = true;
        foreach (double seconds in times)
        {
            while (engine.Time < seconds - 1e-6)
            {
                step();
                arrived |= _pictures.Pump();
            }
            Rl.PollInputEvents();
            _pictures.RequestAll(engine.Layout.Items);
            arrived |= _pictures.Pending;
            _pictures.Finish();
            // One drawn larger than it was made for is made again first (the warp button, reached in one step).
            _pictures.DrawnAt(engine.Layout.Items);
            arrived |= _pictures.Pending;
            _pictures.Finish();
            string path = pathAt(seconds);
            // As in play, a frame draws again only what changed since the last one drawn, unless a picture came in.
            DrawFrame(() => ScreenCapture.Save(path), whole: arrived);
            arrived = false;
            saved.Add(path);
        }
        return saved;
    }

    private void AskClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _signal = (int)context.Signal;
        _closeAsked = true;
    }

    /// <summary>
    /// After <see cref="Run"/>: the exit code of a run ended by SIGINT (130) or SIGTERM (143), as a
    /// shell reports a program killed by it; null when the window was closed some other way.
    /// </summary>
    public int? SignalExitCode => _signal switch
    {
        (int)PosixSignal.SIGINT => 130,
        (int)PosixSignal.SIGTERM => 143,
        _ => null,
    };

    /// <summary>The window's own keys, read before the game's frame: Alt+Enter (full screen) and Ctrl+Q (quit) are never bound elsewhere.</summary>
    private void WindowKeys(ref bool dirty)
    {
        HostRequests host = _engine!.Host;
        if (_keys.Alt && _keys.Pressed(KeyboardKey.Enter))
        {
            ToggleFullScreen(host);
        }
        FollowFullScreen(host, ref dirty);
        if (_keys.Ctrl && _keys.Pressed(KeyboardKey.Q))
        {
            _closeAsked = true;
        }
    }

    /// <summary>
    /// The window's commands, read from the frame the game has just run (so a wait for a new
    /// key has taken its key out of it): full screen, mute, and whether to save a screenshot.
    /// </summary>
    private bool WindowCommands(InputFrame input)
    {
        if (input.Down(Command.FullScreen))
        {
            ToggleFullScreen(_engine!.Host);
        }
        if (input.Down(Command.Mute) && _audio is not null)
        {
            _audio.Muted = !_audio.Muted;
        }
        return input.Down(Command.Screenshot);
    }

    private static void ToggleFullScreen(HostRequests host)
    {
        host.FullScreen = !host.FullScreen;
        host.FullScreenChanged?.Invoke(host.FullScreen);
    }

    /// <summary>The window goes full screen, or back, when the game (a preference, F11) asks.</summary>
    private void FollowFullScreen(HostRequests host, ref bool dirty)
    {
        if (host.FullScreen != _fullScreen)
        {
            _fullScreen = host.FullScreen;
            Rl.ToggleBorderlessWindowed();
            dirty = true;
        }
    }

    private bool _fullScreen;

    /// <summary>How far (window pixels) something may have moved from where it was drawn and wait while things move (see FrameDiff.Compare).</summary>
    private const float MoveSlackPixels = 0.25f;

    /// <summary>
    /// Draws the draw list and shows it; <paramref name="capture"/> runs on the finished frame
    /// before it is shown. The frame is composed in a texture that keeps it from one frame to the
    /// next, where only the pixels that changed since the last frame are drawn again (a breathing
    /// logo, a line being typed); the window gets a copy of it. With <paramref name="whole"/>
    /// everything is drawn. Where no such texture can be had, everything is drawn every time.
    /// </summary>
    /// <remarks>With <paramref name="slack"/> (the game moved this frame) small colour changes may wait; a capture is always exact.</remarks>
    private void DrawFrame(Action? capture, bool whole, bool straight = false, bool slack = false)
    {
        IReadOnlyList<DrawItem> items = _engine!.Layout.Items;
        IReadOnlyList<RectF> clips = _engine.Layout.Clips;
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        IReadOnlyList<DrawGroup> groups = _engine.Layout.Groups;
        // Where the window's back buffer keeps what was drawn in it, frames are drawn there; else in the kept frame.
        bool direct = !straight && WindowBuffer.KeepsBackBuffer;
        if (straight || !(direct ? KeepSize(w, h) : KeepFrame(w, h)))
        {
            Rl.BeginDrawing();
            _renderer.Draw(items, clips, _box, groups: groups);
            Rlgl.DrawRenderBatchActive();
            capture?.Invoke();
            Rl.SwapScreenBuffer();
            _diff.Forget(); // the kept frame holds none of this: the next frame draws everything
            _shown.Forget(); // nor does the window's back buffer hold a frame known here
            return;
        }
        if (whole || (direct && (_settleFrames > 0 || WindowBuffer.Lost)))
        {
            // In the window itself, the frame of a new size and the one after it are drawn whole:
            // the back buffer takes the window's new size at the swap that ends the first.
            _diff.Forget();
            WindowBuffer.Lost = false;
        }
        _itemBounds ??= (item, clip) => _renderer.Bounds(item, clip, _box);
        _diff.Compare(items, clips, new PixelRect(0, 0, w, h), _itemBounds, slack: slack && capture is null, layout: _engine.Layout,
            moveSlack: MoveSlackPixels / _box.Scale);
        IReadOnlyList<PixelRect> bounds = _diff.ItemBounds;
        if (_diff.Rects.Count == 0 && capture is null)
        {
            return; // the window shows this frame already
        }
        // Asked before anything is drawn: how much of the window's back buffer is still the frame on screen.
        int age = WindowBuffer.Age();
        Rl.BeginDrawing();
        if (_diff.Rects.Count > 0)
        {
            int below = KeepBelow(items, clips, groups, w, h);
            if (!direct)
            {
                Rl.BeginTextureMode(_frame);
            }
            if (below > 0)
            {
                // What lies below the first change comes from its own copy; only what is above it is
                // drawn. Into the kept frame the copies come first (a software renderer finishes its
                // drawing before each); into the window they are quads of the same pass.
                for (int i = 0; i < _diff.Rects.Count; i++)
                {
                    if (direct)
                    {
                        DrawListRenderer.CopyPixels(_below, _diff.Rects[i]);
                    }
                    else
                    {
                        Copy(_below, _frame.Id, _diff.Rects[i], h);
                    }
                }
            }
            // Index loops here and below: enumerating an IReadOnlyList allocates, and this runs every drawn frame.
            for (int i = 0; i < _diff.Rects.Count; i++)
            {
                _renderer.Draw(items, clips, _box, _diff.Rects[i], first: below, clear: below == 0, groups: groups, target: direct ? null : new RenderPart(_frame, 0, 0),
                    itemBounds: bounds);
            }
            if (direct)
            {
                Rlgl.DrawRenderBatchActive();
            }
            else
            {
                Rl.EndTextureMode();
            }
        }
        IReadOnlyList<PixelRect> put = _diff.Rects;
        if (!direct)
        {
            // The window's back buffer gets the pixels it lacks: where it still holds the last frame
            // shown, the ones that changed; else all of them.
            put = _shown.Plan(_diff.Whole ? null : _diff.Rects, age, w, h);
            for (int i = 0; i < put.Count; i++)
            {
                Copy(new RenderPart(_frame, 0, 0), 0, put[i], h);
            }
        }
        capture?.Invoke();
        WindowBuffer.Show(put, h, whole: _diff.Whole);
        if (direct && _settleFrames > 0)
        {
            _settleFrames--;
        }
    }

    /// <summary>Drawing in the window itself: a change of its size draws everything again.</summary>
    private bool KeepSize(int w, int h)
    {
        if (w != _drawnWidth || h != _drawnHeight)
        {
            (_drawnWidth, _drawnHeight) = (w, h);
            _settleFrames = 2;
            _diff.Forget();
            _belowCount = 0;
        }
        return true;
    }

    private int _drawnWidth, _drawnHeight, _settleFrames;

    private readonly ShownFrames _shown = new();

    /// <summary>
    /// How many items at the bottom of the list <see cref="_below"/> holds drawn. The copy is made
    /// up to the lowest first change of the last <see cref="LevelFrames"/> frames (a breathing
    /// logo and a glow that take turns keep one copy below both), and again at once when a change
    /// reaches into it; a change of everything leaves no copy. It covers the part of the window
    /// where those frames changed, since only there is it ever read: it is made again when a
    /// change falls outside it or the changes keep to a much smaller part, and not at all while
    /// they spread over most of the window.
    /// </summary>
    private int KeepBelow(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, IReadOnlyList<DrawGroup> groups, int w, int h)
    {
        int first = _diff.Whole ? 0 : _diff.FirstChanged;
        // A layer is drawn whole or not at all: the copy ends where the outermost group around the change begins.
        for (int i = 0; i < groups.Count; i++)
        {
            DrawGroup g = groups[i];
            if (g.First < first && first < g.End)
            {
                first = g.First;
                break;
            }
        }
        PixelRect changed = default;
        for (int i = 0; i < _diff.Rects.Count; i++)
        {
            changed = changed.Union(_diff.Rects[i]);
        }
        if (first < _belowCount || !_below.Holds(changed))
        {
            _belowCount = 0;
        }
        // A frame drawn whole (a picture came, the window's size changed) tells nothing of where the frames change.
        int lowest = _diff.Whole ? int.MaxValue : first;
        _windowLowest = Math.Min(_windowLowest, lowest);
        _windowArea = _windowArea.Union(changed);
        if (++_windowFrames >= LevelFrames)
        {
            (_level, _area) = (_windowLowest, _windowArea);
            _roundLevel = _level;
            (_windowLowest, _windowArea, _windowFrames) = (int.MaxValue, default, 0);
            PixelRect wanted = CopyArea(_area, w, h);
            if (_belowCount > 0 && !_below.Suits(wanted.Width, wanted.Height))
            {
                _belowCount = 0; // the changes have kept to a much smaller part: a smaller copy serves
            }
        }
        _level = Math.Min(_level, lowest);
        _area = _area.Union(changed);
        PixelRect area = CopyArea(_area, w, h);
        // Where most of the window changes, a copy holds a window's worth of memory and saves
        // little while what changes reaches down the list from frame to frame. It is made while
        // no frame has gone below the level of the last whole round (the warp button turning
        // over the still app, under a cover that fades over everything): then what lies below is
        // drawn once, not every frame.
        bool local = 2L * area.Width * area.Height <= (long)w * h || _level == _roundLevel;
        if (_level > _belowCount && local && _level < items.Count && RenderPart.Ensure(ref _below, area))
        {
            _below.Begin();
            _renderer.Draw(items, clips, _box, _below.Area, end: _level, groups: groups, target: _below, itemBounds: _diff.ItemBounds);
            Rl.EndTextureMode();
            _belowCount = _level;
        }
        return _belowCount;
    }

    /// <summary>The changed area with a margin, on the window: what a new copy below the changes covers.</summary>
    private static PixelRect CopyArea(PixelRect changed, int w, int h)
    {
        const int margin = 16;
        var grown = new PixelRect(changed.X - margin, changed.Y - margin, changed.Width + 2 * margin, changed.Height + 2 * margin);
        return grown.Intersect(new PixelRect(0, 0, w, h));
    }

    private const int LevelFrames = 30;
    private int _level, _roundLevel = -1, _windowLowest = int.MaxValue, _windowFrames;
    private PixelRect _area, _windowArea;

    /// <summary>Copies a rectangle of window pixels (y down) from a part to a framebuffer of the window's size (0: the window's).</summary>
    private static void Copy(RenderPart from, uint to, PixelRect r, int height)
    {
        // Framebuffers count rows from the bottom.
        int y0 = height - (r.Y + r.Height), y1 = height - r.Y;
        int sx = r.X - from.X, sy0 = from.Height - (r.Y - from.Y + r.Height), sy1 = from.Height - (r.Y - from.Y);
        Rlgl.BindFramebuffer(ReadFramebuffer, from.Target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(sx, sy0, sx + r.Width, sy1, r.X, y0, r.X + r.Width, y1, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, to);
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40, ColorBufferBit = 0x4000;

    // Raylib's own copy between framebuffers (corners x0, y0, x1, y1 of each; nearest): the
    // binding of this version takes no arguments, the library's function does.
    [LibraryImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Has the frame texture at the window's size (made again after a resize); false when none can be made.</summary>
    private bool KeepFrame(int w, int h)
    {
        if (_frameFailed)
        {
            return false;
        }
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h)
        {
            return true;
        }
        _diff.Forget();
        _belowCount = 0;
        if (!EnsureTexture(ref _frame, w, h))
        {
            _frameFailed = true;
            _log("no render texture: every frame is drawn whole");
            return false;
        }
        return true;
    }

    private static bool EnsureTexture(ref RenderTexture2D texture, int w, int h)
    {
        if (texture.Id != 0 && texture.Texture.Width == w && texture.Texture.Height == h)
        {
            return true;
        }
        if (texture.Id != 0)
        {
            Rl.UnloadRenderTexture(texture);
            texture = default;
        }
        if (RenderTargets.Load(w, h) is not { } made)
        {
            return false;
        }
        texture = made;
        return true;
    }

    /// <summary>F12: saves the frame and prints where; a failure is one log line, and the game goes on.</summary>
    private void SaveAnnounced(string path)
    {
        try
        {
            ScreenCapture.Save(path);
            Console.WriteLine(Say.ScreenshotSaved(path));
        }
        catch (IOException e)
        {
            _log(e.Message);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        if (_frame.Id != 0)
        {
            Rl.UnloadRenderTexture(_frame);
        }
        _below.Release();
        _renderer.ReleaseLayers();
        _input.Dispose();
        _text.Dispose();
        _pictures.Dispose();
        _audio?.Dispose();
        Rl.CloseWindow();
    }
}
