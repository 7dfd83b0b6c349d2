using System.Numerics;

namespace WhatFate.Platform.Raylib;

/// <summary>A rectangle of window pixels: x and y of its top left (y down), width and height.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty)
        {
            return o;
        }
        if (o.IsEmpty)
        {
            return this;
        }
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(X + Width, o.X + o.Width) - x0, Math.Max(Y + Height, o.Y + o.Height) - y0);
    }

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The whole pixels that a box of reference units (y up), placed by <paramref name="toScreen"/>, touches, with a margin for smoothing.</summary>
    public static PixelRect Around(Matrix3x2 toScreen, RectF r, int margin)
    {
        RectF box = UiLayout.Aabb(toScreen, r);
        float x0 = box.X, y0 = box.Y, x1 = box.XMax, y1 = box.YMax;
        if (!float.IsFinite(x0 + y0 + x1 + y1))
        {
            return new PixelRect(-1_000_000, -1_000_000, 2_000_000, 2_000_000);
        }
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, -1e6f, 1e6f)) - margin, iy0 = (int)MathF.Floor(Math.Clamp(y0, -1e6f, 1e6f)) - margin;
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, -1e6f, 1e6f)) + margin, iy1 = (int)MathF.Ceiling(Math.Clamp(y1, -1e6f, 1e6f)) + margin;
        return new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }
}

/// <summary>
/// What changed on screen between the draw list last drawn and this one: the index of the first
/// item that changed (everything below it is as it was) and a few rectangles of pixels to draw
/// again, the places changed items left and the places they went, and those of items that came
/// or went (matched by their object, in draw order). Colours count
/// as changed only when the bytes drawn change, and a comparison may let a colour change of a few
/// bytes wait (see <see cref="Compare"/>). Keeps a copy of the list as it was last drawn, and
/// the pixels each of its items covers. Given the layout that made the list, it compares only
/// the items the layout wrote again since the last comparison (and those left waiting), so a
/// frame in which one thing moved costs that thing, not the whole list. Window thread only.
/// </summary>
public sealed class FrameDiff
{
    /// <summary>At most this many separate rectangles; more are merged.</summary>
    public const int MaxRects = 4;

    private readonly List<DrawItem> _items = new();
    private readonly List<RectF> _clips = new();
    private readonly List<PixelRect> _rects = new();
    private readonly List<PixelRect> _bounds = new();
    private readonly List<(int First, int End)> _ranges = new();
    private readonly List<int> _wasWaiting = new();
    private bool _known;
    private long _listing = -1, _pass;

    /// <summary>The pixels each item of the list last compared covers (by its index), as drawn.</summary>
    public IReadOnlyList<PixelRect> ItemBounds => _bounds;

    /// <summary>True when the last comparison looked only at the items the layout wrote again.</summary>
    public bool WasPartial { get; private set; }

    /// <summary>The rectangles of the last comparison (none when nothing changed).</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    /// <summary>The index of the first item that changed in the last comparison (the list's length when none did).</summary>
    public int FirstChanged { get; private set; }

    /// <summary>True when the last comparison found everything changed (then <see cref="Rects"/> is the whole screen).</summary>
    public bool Whole { get; private set; }

    /// <summary>The next comparison draws everything (the window was resized, a picture arrived).</summary>
    public void Forget() => _known = false;

    /// <summary>
    /// How many bytes (of each premultiplied channel) a colour may have moved from the colour last
    /// drawn and still wait, when a comparison allows it: a slow fade then draws every second or
    /// third frame where it moves by a byte or two a frame, never more than this behind.
    /// </summary>
    public const int ColourSlack = 2;

    /// <summary>True when items are on screen in colours a few bytes from the list's (a comparison with slack let them wait).</summary>
    public bool Behind => _waiting.Count > 0;

    /// <summary>The items left in the colour drawn: their index in the list, and the item as drawn.</summary>
    private readonly List<(int Index, DrawItem AsDrawn)> _waiting = new();

    /// <summary>
    /// Compares the list with the last one drawn; <paramref name="bounds"/> gives the pixels an
    /// item covers (text reaches past its label's box). With <paramref name="slack"/>, an item
    /// whose only change is a colour within <see cref="ColourSlack"/> bytes of the one drawn is
    /// left as it is on screen, unless what is drawn again anyway reaches it; the copy kept for
    /// the next call holds the colour drawn. Without, everything is as the list says once drawn.
    /// </summary>
    /// <remarks>
    /// With <paramref name="layout"/>, the layout whose list this is (see <see cref="UiLayout.PatchedSince"/>).
    /// With slack, an item whose corners moved no further than <paramref name="moveSlack"/>
    /// (reference units; the window gives a quarter of a pixel) from where it was drawn waits
    /// too, as a colour a few bytes off does: a slow swell (a portrait breathing) is drawn every
    /// few frames, and exactly once things are still.
    /// </remarks>
    public void Compare(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, PixelRect screen, Func<DrawItem, RectF?, PixelRect> bounds,
        bool slack = false, UiLayout? layout = null, float moveSlack = 0f)
    {
        _moveSlack = slack ? moveSlack : 0f;
        _rects.Clear();
        _wasWaiting.Clear();
        foreach ((int index, _) in _waiting)
        {
            _wasWaiting.Add(index);
        }
        _waiting.Clear();
        Whole = false;
        FirstChanged = items.Count;
        _ranges.Clear();
        WasPartial = _known && layout is not null && layout.Listing == _listing && items.Count == _items.Count
            && layout.PatchedSince(_pass, _ranges) && ComparePatched(items, clips, screen, bounds, slack);
        if (layout is not null)
        {
            (_listing, _pass) = (layout.Listing, layout.Pass);
        }
        if (WasPartial)
        {
            return;
        }
        _rects.Clear();
        _waiting.Clear();
        FirstChanged = items.Count;
        if (!_known)
        {
            Everything(screen);
        }
        else
        {
            // Both lists keep their draw order: walking them side by side, an item of the old list
            // not found a little further on in the new one went, and new items met before the next
            // old one came; either changes the pixels it covers.
            int i = 0, j = 0;
            while (i < _items.Count || j < items.Count)
            {
                if (i < _items.Count && j < items.Count && SameThing(_items[i], items[j]))
                {
                    DrawItem was = _items[i], now = items[j];
                    RectF? wasClip = ClipOf(was, _clips), nowClip = ClipOf(now, clips);
                    if (!Same(was, now) || wasClip != nowClip)
                    {
                        DrawItem asDrawn = now with { Color = was.Color, World = was.World };
                        if (slack && wasClip == nowClip && Same(was, asDrawn) && Near(was.Color, now.Color) && Close(was, now))
                        {
                            // Only a little of its colour: it waits, as it was drawn.
                            _waiting.Add((j, asDrawn));
                        }
                        else
                        {
                            Changed(j, bounds(was, wasClip), screen);
                            Changed(j, bounds(now, nowClip), screen);
                        }
                    }
                    i++;
                    j++;
                    continue;
                }
                int found = i < _items.Count ? Find(_items[i], items, j) : -1;
                if (found < 0 && i < _items.Count)
                {
                    Changed(j, bounds(_items[i], ClipOf(_items[i], _clips)), screen);
                    i++;
                    continue;
                }
                int until = found < 0 ? items.Count : found;
                for (; j < until; j++)
                {
                    Changed(j, bounds(items[j], ClipOf(items[j], clips)), screen);
                }
            }
        }
        DrawWaitingReached(items, clips, screen, bounds);
        _items.Clear();
        _clips.Clear();
        _bounds.Clear();
        for (int i = 0, k = 0; i < items.Count; i++)
        {
            _bounds.Add(bounds(items[i], ClipOf(items[i], clips)));
            if (k < _waiting.Count && _waiting[k].Index == i)
            {
                _items.Add(_waiting[k++].AsDrawn);
                continue;
            }
            _items.Add(items[i]);
        }
        CopyClips(clips);
        _known = true;
    }

    private void CopyClips(IReadOnlyList<RectF> clips)
    {
        _clips.Clear();
        for (int i = 0; i < clips.Count; i++)
        {
            _clips.Add(clips[i]);
        }
    }

    /// <summary>
    /// A waiting item that what is drawn again reaches is drawn whole in its new colour, which may
    /// reach another in turn. Leaves <see cref="_waiting"/> in index order.
    /// </summary>
    private void DrawWaitingReached(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, PixelRect screen, Func<DrawItem, RectF?, PixelRect> bounds)
    {
        bool any = false;
        for (bool more = _waiting.Count > 0 && _rects.Count > 0; more;)
        {
            more = false;
            for (int k = 0; k < _waiting.Count; k++)
            {
                int j = _waiting[k].Index;
                if (j < 0)
                {
                    continue;
                }
                PixelRect r = bounds(items[j], ClipOf(items[j], clips)).Intersect(screen);
                if (Touches(r))
                {
                    Changed(j, r, screen);
                    _waiting[k] = (-1, default);
                    more = any = true;
                }
            }
        }
        if (any)
        {
            _waiting.RemoveAll(static w => w.Index < 0);
        }
    }

    /// <summary>
    /// Compares only the items the layout wrote again since the last comparison, and those left
    /// waiting then; every other item is as it was drawn. False (nothing kept) when the lists do not
    /// hold the same things in the same places after all.
    /// </summary>
    private bool ComparePatched(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, PixelRect screen, Func<DrawItem, RectF?, PixelRect> bounds,
        bool slack)
    {
        foreach (int index in _wasWaiting)
        {
            _ranges.Add((index, index + 1));
        }
        _ranges.Sort(static (a, b) => a.First.CompareTo(b.First));
        // Each index once, in order: overlapping ranges are walked as one.
        int done = 0;
        foreach ((int first, int end) in _ranges)
        {
            for (int j = Math.Max(first, done); j < end && j < items.Count; j++)
            {
                DrawItem was = _items[j], now = items[j];
                if (!SameThing(was, now))
                {
                    return false;
                }
                RectF? wasClip = ClipOf(was, _clips), nowClip = ClipOf(now, clips);
                if (Same(was, now) && wasClip == nowClip)
                {
                    continue;
                }
                DrawItem asDrawn = now with { Color = was.Color, World = was.World };
                if (slack && wasClip == nowClip && Same(was, asDrawn) && Near(was.Color, now.Color) && Close(was, now))
                {
                    _waiting.Add((j, asDrawn));
                }
                else
                {
                    Changed(j, _bounds[j], screen);
                    Changed(j, bounds(now, nowClip), screen);
                }
            }
            done = Math.Max(done, end);
        }
        DrawWaitingReached(items, clips, screen, bounds);
        done = 0;
        int k = 0;
        foreach ((int first, int end) in _ranges)
        {
            for (int j = Math.Max(first, done); j < end && j < items.Count; j++)
            {
                while (k < _waiting.Count && _waiting[k].Index < j)
                {
                    k++;
                }
                _items[j] = k < _waiting.Count && _waiting[k].Index == j ? _waiting[k].AsDrawn : items[j];
                _bounds[j] = bounds(items[j], ClipOf(items[j], clips));
            }
            done = Math.Max(done, end);
        }
        CopyClips(clips);
        return true;
    }

    private bool Touches(PixelRect r)
    {
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!_rects[i].Intersect(r).IsEmpty)
            {
                return true;
            }
        }
        return false;
    }

    private float _moveSlack;

    /// <summary>Whether the item's corners are within the move slack of where they were drawn.</summary>
    private bool Close(in DrawItem was, in DrawItem now)
    {
        if (was.World == now.World)
        {
            return true;
        }
        if (_moveSlack <= 0f)
        {
            return false;
        }
        RectF r = now.Local;
        float limit = _moveSlack * _moveSlack;
        return Vector2.DistanceSquared(Vector2.Transform(new Vector2(r.X, r.Y), was.World), Vector2.Transform(new Vector2(r.X, r.Y), now.World)) <= limit
            && Vector2.DistanceSquared(Vector2.Transform(new Vector2(r.XMax, r.Y), was.World), Vector2.Transform(new Vector2(r.XMax, r.Y), now.World)) <= limit
            && Vector2.DistanceSquared(Vector2.Transform(new Vector2(r.X, r.YMax), was.World), Vector2.Transform(new Vector2(r.X, r.YMax), now.World)) <= limit
            && Vector2.DistanceSquared(Vector2.Transform(new Vector2(r.XMax, r.YMax), was.World), Vector2.Transform(new Vector2(r.XMax, r.YMax), now.World)) <= limit;
    }

    private static bool Near(Color a, Color b)
    {
        Raylib_cs.Color x = Colors.Premultiplied(a), y = Colors.Premultiplied(b);
        return Math.Abs(x.R - y.R) <= ColourSlack && Math.Abs(x.G - y.G) <= ColourSlack
            && Math.Abs(x.B - y.B) <= ColourSlack && Math.Abs(x.A - y.A) <= ColourSlack;
    }

    /// <summary>How far on in the new list an item of the old one is looked for before it counts as gone.</summary>
    private const int LookAhead = 64;

    private static int Find(in DrawItem item, IReadOnlyList<DrawItem> items, int from)
    {
        int end = Math.Min(items.Count, from + LookAhead);
        for (int k = from; k < end; k++)
        {
            if (SameThing(item, items[k]))
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>The same object's picture or text, whatever it looks like now.</summary>
    private static bool SameThing(in DrawItem a, in DrawItem b) => ReferenceEquals(a.Object, b.Object) && a.Kind == b.Kind;

    /// <summary>The pixels <paramref name="r"/> changed, by the item at <paramref name="index"/> of the new list.</summary>
    private void Changed(int index, PixelRect r, PixelRect screen)
    {
        FirstChanged = Math.Min(FirstChanged, index);
        Add(r.Intersect(screen));
    }

    private void Everything(PixelRect screen)
    {
        _rects.Clear();
        _rects.Add(screen);
        Whole = true;
        FirstChanged = 0;
    }

    /// <summary>Adds a rectangle, merged with one it overlaps; past <see cref="MaxRects"/> the cheapest pair is merged.</summary>
    private void Add(PixelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!_rects[i].Intersect(r).IsEmpty)
            {
                r = r.Union(_rects[i]);
                _rects.RemoveAt(i);
                i = -1; // the union may reach others now
            }
        }
        _rects.Add(r);
        if (_rects.Count <= MaxRects)
        {
            return;
        }
        (int a, int b, long best) = (0, 1, long.MaxValue);
        for (int i = 0; i < _rects.Count; i++)
        {
            for (int j = i + 1; j < _rects.Count; j++)
            {
                long growth = Area(_rects[i].Union(_rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                if (growth < best)
                {
                    (a, b, best) = (i, j, growth);
                }
            }
        }
        PixelRect merged = _rects[a].Union(_rects[b]);
        _rects.RemoveAt(b);
        _rects.RemoveAt(a);
        Add(merged);
    }

    private static long Area(PixelRect r) => (long)r.Width * r.Height;

    private static RectF? ClipOf(in DrawItem item, List<RectF> clips) => item.Clip >= 0 && item.Clip < clips.Count ? clips[item.Clip] : null;

    private static RectF? ClipOf(in DrawItem item, IReadOnlyList<RectF> clips) => item.Clip >= 0 && item.Clip < clips.Count ? clips[item.Clip] : null;

    private static bool SameBytes(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Object, b.Object) && a.World == b.World && a.Local == b.Local
        && SameBytes(Colors.Premultiplied(a.Color), Colors.Premultiplied(b.Color))
        && ReferenceEquals(a.Sprite, b.Sprite) && a.PreserveAspect == b.PreserveAspect && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Align == b.Align && a.LineSpacing == b.LineSpacing && a.Family == b.Family
        && a.Backdrop == b.Backdrop;

    /// <summary>The fields of <see cref="DrawItem"/> that the comparison reads (the clip by its rectangle): a test holds this to the struct.</summary>
    public static readonly string[] ComparedFields =
        ["Kind", "Object", "World", "Local", "Color", "Sprite", "PreserveAspect", "Text", "FontSize", "Align", "LineSpacing", "Family", "Backdrop", "Clip"];
}
