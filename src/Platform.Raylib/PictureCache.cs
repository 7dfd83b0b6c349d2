using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Textures of the pictures under content/art, rasterised in the background at the window's
/// pixel scale and uploaded on the window's thread by <see cref="Pump"/>. A picture that
/// cannot be read is logged once and drawn as a placeholder. Uses the GPU: window thread only.
/// </summary>
public sealed class PictureCache : IDisposable
{
    private sealed class Entry
    {
        public PictureTexture Texture;
        public bool Loaded;
        public bool Broken;
        public float Scale;
        public bool Busy;

        /// <summary>How much larger than its own size the picture is drawn, and so rasterised (1: its size).</summary>
        public float Zoom = 1f;

        /// <summary>Given up after <see cref="RasterCapSeconds"/>: what the worker still brings is dropped.</summary>
        public bool TimedOut;

        /// <summary>The scene generation in which it was last asked for.</summary>
        public int LastUsed;
    }

    /// <summary>A picture still being drawn after this long is given up (drawn as a placeholder); its late result is dropped.</summary>
    public const double RasterCapSeconds = 15;

    private readonly ConcurrentDictionary<string, long> _startedAt = new(StringComparer.Ordinal);

    private sealed record Done(string Name, float Scale, RasterPicture? Picture, string? Problem);

    private readonly ContentLibrary _content;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>Pictures rasterised at once: more would only raise the memory peak of start-up.</summary>
    private const int MaxWorkers = 2;

    private readonly ConcurrentQueue<Done> _done = new();
    private readonly Queue<(string Name, float Scale, string? Path)> _jobs = new();
    private readonly PictureDiskCache _disk;
    private int _workers;
    private int _busy;
    private volatile bool _closed;
    private int _generation;

    /// <summary>Pictures for a window of that many pixels per reference unit; any thread until the window draws.</summary>
    public PictureCache(ContentLibrary content, float scale, Action<string> log, PictureDiskCache? disk = null)
    {
        _disk = disk ?? new PictureDiskCache(null);
        _content = content;
        _log = log;
        Scale = scale;
    }

    /// <summary>How long a picture may take before it is given up; <see cref="RasterCapSeconds"/> but in tests.</summary>
    public double CapSeconds { get; init; } = RasterCapSeconds;

    /// <summary>How a picture file becomes pixels (path, scale); the SVG and PNG renderer but in tests.</summary>
    public Func<string, float, RasterPicture>? Rasteriser { get; init; }

    /// <summary>Window pixels per reference unit that pictures are rasterised for.</summary>
    public float Scale { get; private set; }

    public bool Pending => Volatile.Read(ref _busy) > 0 || !_done.IsEmpty;

    /// <summary>Starts rasterising a picture unless it is known; safe before the window opens.</summary>
    public void Request(string name)
    {
        if (!_entries.TryGetValue(name, out Entry? e))
        {
            e = new Entry();
            _entries[name] = e;
            Start(name, e);
        }
        e.LastUsed = _generation;
    }

    /// <summary>Starts rasterising every picture of a draw list (ahead of drawing it).</summary>
    public void RequestAll(IReadOnlyList<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Sprite is { } s)
            {
                Request(s.Name);
            }
        }
    }

    /// <summary>
    /// <see cref="DrawnAt"/> for every picture of the list at the scale it is drawn: before a
    /// capture, a picture drawn larger than it was made for is made again, as the frames of play
    /// before it would have had it made.
    /// </summary>
    public void DrawnAt(IReadOnlyList<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Sprite is { } s)
            {
                DrawnAt(s.Name, new Vector2(items[i].World.M11, items[i].World.M12).Length());
            }
        }
    }

    /// <summary>The picture's texture when it is ready; <paramref name="broken"/> when it never will be.</summary>
    public bool TryGet(string name, out PictureTexture texture, out bool broken)
    {
        Request(name);
        Entry e = _entries[name];
        e.LastUsed = _generation;
        texture = e.Texture;
        broken = e.Broken;
        return e.Loaded;
    }

    /// <summary>Textures held on the GPU now.</summary>
    public int LoadedCount => _entries.Values.Count(e => e.Loaded);

    /// <summary>
    /// A scene has opened: frees the textures of pictures not drawn since the scene before (the
    /// pictures of scenes left behind), so memory follows the scenes on screen and does not grow
    /// with every place visited. Pictures drawn all along (the kept overlay's) stay; a freed
    /// picture that is drawn again comes back from the disk cache. Returns how many were freed.
    /// </summary>
    public int ReleaseLeftBehind()
    {
        var gone = new List<string>();
        foreach ((string name, Entry e) in _entries)
        {
            if (e.Loaded && !e.Busy && e.LastUsed < _generation)
            {
                Rl.UnloadTexture(e.Texture.Texture);
                gone.Add(name);
            }
        }
        foreach (string name in gone)
        {
            _entries.Remove(name);
        }
        _generation++;
        return gone.Count;
    }

    /// <summary>The largest zoom a picture is rasterised at (the held warp button grows six times).</summary>
    public const float MaxZoom = 8f;

    /// <summary>
    /// Says how a loaded picture is drawn: scaled by <paramref name="scale"/> beyond its box (its
    /// objects' own scales, 1 at rest). Grown to half as large again as it was rasterised for (the
    /// held warp button grows six times), it is rasterised again for twice the scale it reaches, so
    /// it stays sharp; shrunk back under half of that, again at its own size, so it does not shimmer.
    /// The old texture is drawn meanwhile.
    /// </summary>
    public void DrawnAt(string name, float scale)
    {
        if (!_entries.TryGetValue(name, out Entry? e) || e.Broken || e.Busy || !e.Loaded)
        {
            return;
        }
        float zoom = e.Zoom;
        if (scale > zoom * 1.5f && zoom < MaxZoom)
        {
            // Made for twice the scale reached: a picture that grows (the warp button, for seconds)
            // is made again a few times, not at every step.
            zoom = MathF.Min(MaxZoom, MathF.Ceiling(scale * 2f * 4f) / 4f);
        }
        else if (scale < zoom * 0.5f && zoom > 1f)
        {
            zoom = MathF.Max(1f, MathF.Ceiling(scale * 4f) / 4f);
        }
        if (zoom != e.Zoom)
        {
            e.Zoom = zoom;
            Start(name, e);
        }
    }

    /// <summary>Rasterises every known picture again for a new pixel scale (after a resize settles).</summary>
    public void Rescale(float scale)
    {
        Scale = scale;
        foreach ((string name, Entry e) in _entries)
        {
            if (!e.Broken && !e.Busy && MathF.Abs(e.Scale - scale * e.Zoom) > 1e-3f)
            {
                Start(name, e);
            }
        }
    }

    /// <summary>
    /// Rasterises a picture again because its file changed (live reload); the old texture is
    /// drawn until the new one arrives. A picture not yet asked for, or still being made, is left alone.
    /// </summary>
    public void Refresh(string name)
    {
        if (_entries.TryGetValue(name, out Entry? e) && !e.Busy)
        {
            e.Broken = false;
            Start(name, e);
        }
    }

    /// <summary>Uploads finished pictures; true when one became visible (the frame must be redrawn).</summary>
    public bool Pump()
    {
        bool changed = false;
        while (_done.TryDequeue(out Done? d))
        {
            Entry e = _entries[d.Name];
            if (e.TimedOut)
            {
                d.Picture?.Dispose();
                continue;
            }
            e.Busy = false;
            Interlocked.Decrement(ref _busy);
            if (d.Picture is null)
            {
                e.Broken = true;
                _log($"picture {_content.DisplayPath(_content.ArtPath(d.Name) ?? d.Name)} cannot be drawn: {d.Problem}");
                changed = true;
                continue;
            }
            if (e.Loaded)
            {
                Rl.UnloadTexture(e.Texture.Texture);
            }
            e.Texture = Upload(d.Picture);
            e.Loaded = true;
            e.Scale = d.Scale;
            changed = true;
            if (MathF.Abs(d.Scale - Scale * e.Zoom) > 1e-3f)
            {
                Start(d.Name, e);
            }
        }
        foreach ((string name, long started) in _startedAt)
        {
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > CapSeconds && _entries.TryGetValue(name, out Entry? slow) && slow.Busy)
            {
                // The worker cannot be stopped mid-picture, but nothing waits for it any more.
                _startedAt.TryRemove(name, out _);
                slow.Busy = false;
                slow.Broken = true;
                slow.TimedOut = true;
                Interlocked.Decrement(ref _busy);
                lock (_jobs)
                {
                    // Its worker no longer counts against the pool: another takes the pictures still queued.
                    _abandoned.Add(name);
                    _workers--;
                    StartWorkerIfNeeded();
                }
                _log($"picture {_content.DisplayPath(_content.ArtPath(name) ?? name)} cannot be drawn: it takes longer than {CapSeconds:0.#} s");
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Waits for every rasterisation started so far and uploads it.</summary>
    public void Finish()
    {
        while (Pending)
        {
            if (!Pump())
            {
                Thread.Sleep(2);
            }
        }
    }

    private void Start(string name, Entry e)
    {
        e.Busy = true;
        Interlocked.Increment(ref _busy);
        lock (_jobs)
        {
            _jobs.Enqueue((name, Scale * e.Zoom, _content.ArtPath(name)));
            StartWorkerIfNeeded();
        }
    }

    /// <summary>Under the jobs' lock: one more worker while pictures wait and the pool has room.</summary>
    private void StartWorkerIfNeeded()
    {
        if (_jobs.Count > 0 && _workers < MaxWorkers)
        {
            _workers++;
            ThreadPool.QueueUserWorkItem(_ => Work());
        }
    }

    /// <summary>Pictures given up while their worker still draws them: that worker ends once it is back, taking nothing more.</summary>
    private readonly HashSet<string> _abandoned = new(StringComparer.Ordinal);

    /// <summary>A worker: rasterises queued pictures until none is left.</summary>
    private void Work()
    {
        while (true)
        {
            (string Name, float Scale, string? Path) job;
            lock (_jobs)
            {
                if (!_jobs.TryDequeue(out job))
                {
                    _workers--;
                    return;
                }
            }
            _startedAt[job.Name] = Stopwatch.GetTimestamp();
            try
            {
                RasterPicture picture = job.Path is null
                    ? throw new FileNotFoundException("no .svg or .png of that name")
                    : _disk.Read(job.Path, job.Scale) ?? RasteriseAndKeep(job.Path, job.Scale);
                picture.Trim();
                if (_closed)
                {
                    // The window has gone: nobody will upload it.
                    picture.Dispose();
                    continue;
                }
                _done.Enqueue(new Done(job.Name, job.Scale, picture, null));
            }
            catch (Exception ex)
            {
                _done.Enqueue(new Done(job.Name, job.Scale, null, ex.Message));
            }
            finally
            {
                _startedAt.TryRemove(job.Name, out _);
            }
            lock (_jobs)
            {
                if (_abandoned.Remove(job.Name))
                {
                    return; // given up on: the pool stopped counting this worker then
                }
            }
        }
    }

    private RasterPicture RasteriseAndKeep(string path, float scale)
    {
        RasterPicture picture = Rasteriser is { } raster ? raster(path, scale) : PictureRaster.Rasterise(path, scale, _content.ArtDir);
        _disk.Write(path, scale, picture);
        return picture;
    }

    private static unsafe PictureTexture Upload(RasterPicture p)
    {
        using (p)
        {
            var image = new RlImage
            {
                Data = (void*)p.Pixels, Width = p.Width, Height = p.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D t = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(t, TextureFilter.Bilinear);
            Rl.SetTextureWrap(t, TextureWrap.Clamp);
            return new PictureTexture(t, p.FullWidth, p.FullHeight, p.Left, p.Top);
        }
    }

    /// <summary>
    /// Frees the textures without waiting for pictures still being rasterised: closing the window
    /// never waits on a slow picture. Workers drop what they finish after this.
    /// </summary>
    public void Dispose()
    {
        _closed = true;
        lock (_jobs)
        {
            _jobs.Clear();
        }
        while (_done.TryDequeue(out Done? d))
        {
            d.Picture?.Dispose();
        }
        foreach (Entry e in _entries.Values)
        {
            if (e.Loaded)
            {
                Rl.UnloadTexture(e.Texture.Texture);
                e.Loaded = false;
            }
        }
    }
}

/// <summary>
/// A picture's texture, which holds the pixels of the whole picture (<see cref="FullWidth"/> by
/// <see cref="FullHeight"/>) from (<see cref="Left"/>, <see cref="Top"/>) on, at the texture's
/// size: the transparent border around them is left out (<see cref="RasterPicture.Trim"/>).
/// </summary>
public readonly record struct PictureTexture(Texture2D Texture, int FullWidth, int FullHeight, int Left, int Top)
{
    /// <summary>Width over height of the whole picture.</summary>
    public float Aspect => FullWidth / (float)Math.Max(1, FullHeight);

    /// <summary>The part of <paramref name="whole"/>, the box the whole picture is drawn in (y up), that the texture covers.</summary>
    public RectF Covered(RectF whole)
    {
        if (Left == 0 && Top == 0 && Texture.Width == FullWidth && Texture.Height == FullHeight)
        {
            return whole;
        }
        float sx = whole.Width / Math.Max(1, FullWidth), sy = whole.Height / Math.Max(1, FullHeight);
        // Rows run top down; the box's y runs up, so the texture's top row is at the box's top.
        float top = whole.YMax - Top * sy;
        return new RectF(whole.X + Left * sx, top - Texture.Height * sy, Texture.Width * sx, Texture.Height * sy);
    }
}
