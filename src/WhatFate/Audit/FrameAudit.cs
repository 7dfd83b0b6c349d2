using System.Globalization;
using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Audit;

/// <summary>
/// Judges one frame's draw list (reference units, y up, in draw order) as the window would draw
/// it, at each window size. The kinds of fault:
/// <list type="bullet">
/// <item><c>overflow</c>: a text's lines run out of its own box, or out of the card it stands on
/// (the topmost picture under its middle that is not the whole screen).</item>
/// <item><c>covered</c>: a picture, another text or a high-contrast box drawn after a text hides
/// part of its lines; a shade over the whole screen in between (the menu's, a fade) excuses it, and
/// a scroll view's soft edge over a cut line counts as the view's clip.</item>
/// <item><c>small</c>: a text under 12 pixels high at a window size.</item>
/// <item><c>target</c>: a button that can be pressed now smaller than 44 pixels across or high at a window size.</item>
/// <item><c>contrast</c>: a text at rest (fully shown) under 4.5:1 (3:1 from 24 pixels) against
/// the average colour drawn behind its lines: every picture and plain rectangle under it,
/// composited, pictures read from their pixels.</item>
/// </list>
/// Lines are measured in the window's font (<paramref name="measure"/>: width of a line at a size,
/// in the same units).
/// </summary>
public sealed class FrameAudit(Func<string, float, FontFamily, float> measure, PictureSampler pictures)
{
    public const float SmallestPixels = 12f;
    public const float LargePixels = 24f;
    public const float SmallestTargetPixels = 44f;

    /// <summary>A picture that covers this much of the screen is a background or a shade, never a card.</summary>
    private const float ScreenShare = 0.95f;

    private static readonly float ScreenArea = UiLayout.ReferenceWidth * UiLayout.ReferenceHeight;

    private sealed class Prepared
    {
        public DrawItem Item;
        public Matrix3x2 Inverse;
        public bool Invertible;
        public RectF Bounds;
        public RectF? Clip;
        public RectF Picture;
        public List<RectF> Lines = [];
        public RectF Ink;
        public RectF? Box;
        public float Scale;
        public bool FullScreen;
    }

    /// <summary>What one frame's texts are drawn at: the path and the letters' height in reference units.</summary>
    public readonly record struct TextSize(string Path, float Units);

    /// <summary>
    /// Judges a frame; <paramref name="fault"/> gets each fault (kind, item, window size or
    /// empty when it holds at every size, what is wrong); <paramref name="texts"/>, when given,
    /// each text drawn and its size.
    /// </summary>
    public void Judge(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, IReadOnlyList<WindowSize> sizes,
        Action<string, DrawItem, string, string> fault, Action<TextSize>? texts = null)
    {
        var prepared = new Prepared[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            prepared[i] = Prepare(items[i], clips);
        }
        var points = new List<Vector2>();
        for (int t = 0; t < prepared.Length; t++)
        {
            Prepared p = prepared[t];
            if (p.Item.Kind == DrawKind.Image)
            {
                Target(p, sizes, fault);
                continue;
            }
            if (p.Item.Kind != DrawKind.Text || p.Item.Color.A < 0.05f || p.Lines.Count == 0 || p.Clip is { Width: <= 0 } or { Height: <= 0 })
            {
                continue;
            }
            texts?.Invoke(new TextSize(p.Item.Object.Path, p.Item.FontSize * p.Scale));
            InkPoints(p, points);
            UnderSoftEdges(prepared, t, points);
            if (points.Count == 0)
            {
                continue;
            }
            Overflow(prepared, t, fault);
            Covered(prepared, t, points, fault);
            foreach (WindowSize size in sizes)
            {
                float px = p.Item.FontSize * p.Scale * size.PixelsPerUnit;
                if (px < SmallestPixels - 0.01f)
                {
                    fault("small", p.Item, size.ToString(), F($"{px:0.#} px high, under {SmallestPixels}"));
                }
            }
            Contrast(prepared, t, points, sizes, fault);
        }
    }

    private static void Target(Prepared p, IReadOnlyList<WindowSize> sizes, Action<string, DrawItem, string, string> fault)
    {
        SceneObject o = p.Item.Object;
        if (p.Item.Color.A < 0.5f || o.GetComponent<Button>() is not { Interactable: true })
        {
            return;
        }
        for (SceneObject? up = o; up is not null; up = up.Parent)
        {
            if (up.GetComponent<PanelGroup>() is { Interactable: false })
            {
                return;
            }
        }
        // A button partly scrolled out of its list, or off the screen, is judged when it is in.
        RectF shown = p.Bounds.Intersect(p.Clip ?? UiLayout.Screen);
        if (Area(shown) < 0.99f * Area(p.Bounds))
        {
            return;
        }
        foreach (WindowSize size in sizes)
        {
            float w = shown.Width * size.PixelsPerUnit, h = shown.Height * size.PixelsPerUnit;
            if (MathF.Min(w, h) < SmallestTargetPixels - 0.01f)
            {
                fault("target", p.Item, size.ToString(), F($"{w:0} x {h:0} px, under {SmallestTargetPixels} px"));
                return;
            }
        }
    }

    private Prepared Prepare(in DrawItem item, IReadOnlyList<RectF> clips)
    {
        var p = new Prepared { Item = item };
        p.Invertible = Matrix3x2.Invert(item.World, out p.Inverse);
        p.Bounds = UiLayout.Aabb(item.World, item.Local);
        p.Clip = item.Clip >= 0 && item.Clip < clips.Count ? clips[item.Clip] : null;
        p.Scale = MathF.Sqrt(item.World.M21 * item.World.M21 + item.World.M22 * item.World.M22);
        p.FullScreen = Area(p.Bounds.Intersect(UiLayout.Screen)) >= ScreenShare * ScreenArea;
        p.Picture = item.Local;
        if (item.Kind == DrawKind.Image && item.PreserveAspect && item.Sprite is { } sprite)
        {
            p.Picture = Platform.Raylib.DrawListRenderer.Fit(item.Local, pictures.Aspect(sprite.Name));
        }
        if (item.Kind == DrawKind.Text && item.Text is { } text)
        {
            FontFamily family = item.Family;
            float size = item.FontSize;
            TextBlock.Lines(text, item.Local, item.Align, size, item.LineSpacing,
                line => measure(line.Replace('\u00A0', ' ').Replace('\u202F', ' '), size, family), p.Lines);
            p.Lines.RemoveAll(l => l.Width <= 0);
            if (p.Lines.Count > 0)
            {
                RectF ink = p.Lines[0];
                foreach (RectF l in p.Lines)
                {
                    ink = Union(ink, l);
                }
                p.Ink = ink;
                if (item.Backdrop)
                {
                    int count = text.Split('\n').Length;
                    p.Box = TextBlock.Backdrop(item.Local, item.Align, size, TextBlock.Height(size, item.LineSpacing, count),
                        p.Lines.Max(l => l.Width));
                }
            }
        }
        return p;
    }

    /// <summary>Points spread over each line of a text (world units), inside its clip and the screen.</summary>
    private static void InkPoints(Prepared p, List<Vector2> into)
    {
        into.Clear();
        const int across = 8, down = 3;
        foreach (RectF line in p.Lines)
        {
            for (int i = 0; i < across; i++)
            {
                for (int j = 0; j < down; j++)
                {
                    var local = new Vector2(line.X + (i + 0.5f) / across * line.Width, line.Y + (j + 0.5f) / down * line.Height);
                    Vector2 w = Vector2.Transform(local, p.Item.World);
                    if (UiLayout.Screen.Contains(w) && (p.Clip is not { } c || c.Contains(w)))
                    {
                        into.Add(w);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Leaves out the points that a scroll view's soft edge (<see cref="ScrollBar.FadePrefix"/>)
    /// drawn over the text fades out: there the text is cut, as by the view's clip, not covered.
    /// </summary>
    private void UnderSoftEdges(Prepared[] all, int t, List<Vector2> points)
    {
        for (int j = t + 1; j < all.Length && points.Count > 0; j++)
        {
            Prepared over = all[j];
            if (over.Item.Kind == DrawKind.Image && over.Item.Sprite?.Name.StartsWith(ScrollBar.FadePrefix, StringComparison.Ordinal) == true)
            {
                points.RemoveAll(point => Opacity(over, point) >= 0.5f);
            }
        }
    }

    private void Overflow(Prepared[] all, int t, Action<string, DrawItem, string, string> fault)
    {
        Prepared p = all[t];
        float tolerance = p.Item.FontSize * 0.12f + 1f;
        if (Past(p.Ink, p.Item.Local, tolerance) is { } side)
        {
            fault("overflow", p.Item, "", $"its lines run {side} out of its box");
            return;
        }
        RectF ink = UiLayout.Aabb(p.Item.World, p.Ink);
        if (p.Clip is { } clip)
        {
            ink = ink.Intersect(clip);
        }
        Vector2 middle = ink.Center;
        for (int i = t - 1; i >= 0; i--)
        {
            Prepared card = all[i];
            if (card.Item.Kind != DrawKind.Image || Opacity(card, middle) < 0.5f)
            {
                continue;
            }
            if (card.FullScreen)
            {
                return; // on a background or a shade: no card, and what is under it is hidden
            }
            if (Past(ink, card.Bounds, tolerance * p.Scale) is { } beyond)
            {
                fault("overflow", p.Item, "", $"its lines run {beyond} out of {card.Item.Object.Path}");
            }
            else if (p.Box is { } box && BoxOutside(p, box, card) is { } share)
            {
                fault("overflow", p.Item, "", F($"its dark box reaches past the shape of {card.Item.Object.Path} ({share}% of its edge)"));
            }
            return;
        }
    }

    /// <summary>
    /// How much of a high-contrast box's edge lies where its card lays nothing (past the card, or
    /// off a round button's circle), in percent; null when the box stays on its card.
    /// </summary>
    private int? BoxOutside(Prepared p, RectF box, Prepared card)
    {
        const int along = 12;
        int outside = 0, count = 0;
        for (int i = 0; i < along; i++)
        {
            float f = (i + 0.5f) / along;
            Vector2[] edge =
            [
                new(box.X + f * box.Width, box.Y), new(box.X + f * box.Width, box.YMax),
                new(box.X, box.Y + f * box.Height), new(box.XMax, box.Y + f * box.Height),
            ];
            foreach (Vector2 local in edge)
            {
                Vector2 w = Vector2.Transform(local, p.Item.World);
                if (!UiLayout.Screen.Contains(w) || p.Clip is { } clip && !clip.Contains(w))
                {
                    continue;
                }
                count++;
                if (Opacity(card, w) < 0.5f)
                {
                    outside++;
                }
            }
        }
        return count > 0 && outside * 10 > count ? 100 * outside / count : null;
    }

    /// <summary>Which side of <paramref name="box"/> <paramref name="inner"/> reaches past, by how much, or null.</summary>
    private static string? Past(RectF inner, RectF box, float tolerance)
    {
        (string Side, float By)[] sides =
        [
            ("left", box.X - inner.X), ("right", inner.XMax - box.XMax), ("below", box.Y - inner.Y), ("above", inner.YMax - box.YMax),
        ];
        (string side, float by) = sides.MaxBy(s => s.By);
        return by > tolerance ? F($"{by:0} units {side}") : null;
    }

    private void Covered(Prepared[] all, int t, List<Vector2> points, Action<string, DrawItem, string, string> fault)
    {
        Prepared p = all[t];
        RectF ink = UiLayout.Aabb(p.Item.World, p.Ink);
        int needed = Math.Max(1, (int)MathF.Ceiling(points.Count * 0.05f));
        for (int j = t + 1; j < all.Length; j++)
        {
            Prepared over = all[j];
            if (over.Item.Kind == DrawKind.Image && over.FullScreen && over.Item.Color.A >= 0.25f)
            {
                return;
            }
            RectF reach = over.Item.Kind == DrawKind.Text
                ? UiLayout.Aabb(over.Item.World, over.Box ?? over.Ink)
                : over.Bounds;
            if (Area(reach.Intersect(ink)) <= 0)
            {
                continue;
            }
            int hidden = 0;
            foreach (Vector2 point in points)
            {
                if (Opacity(over, point) >= 0.5f)
                {
                    hidden++;
                }
            }
            if (hidden >= needed)
            {
                string what = over.Item.Kind == DrawKind.Text ? over.Box is null ? "the text" : "the dark box of" : "";
                fault("covered", p.Item, "", F($"{100 * hidden / points.Count}% of its lines under {what} {over.Item.Object.Path}").Replace("  ", " "));
            }
        }
    }

    private void Contrast(Prepared[] all, int t, List<Vector2> points, IReadOnlyList<WindowSize> sizes,
        Action<string, DrawItem, string, string> fault)
    {
        Prepared p = all[t];
        if (p.Item.Color.A < 0.95f)
        {
            return;
        }
        float r = 0, g = 0, b = 0;
        foreach (Vector2 point in points)
        {
            Color c = Behind(all, t, point);
            r += c.R;
            g += c.G;
            b += c.B;
        }
        var back = new Color(r / points.Count, g / points.Count, b / points.Count);
        Color text = Color.Lerp(back, p.Item.Color.WithAlpha(1f), p.Item.Color.A);
        double ratio = Accessibility.ContrastRatio(text, back);
        foreach (WindowSize size in sizes)
        {
            float px = p.Item.FontSize * p.Scale * size.PixelsPerUnit;
            double needed = px >= LargePixels ? 3.0 : 4.5;
            if (ratio < needed - 0.005)
            {
                fault("contrast", p.Item, size.ToString(), F($"{ratio:0.00}:1 against {Hex(back)} (text {Hex(text)}, {px:0} px; needs {needed}:1)"));
                return;
            }
        }
    }

    /// <summary>The opaque colour under a text at a point: its own dark box, then every item below it, front to back over black.</summary>
    private Color Behind(Prepared[] all, int t, Vector2 point)
    {
        float r = 0, g = 0, b = 0, through = 1f;
        void Add(Color premultiplied)
        {
            r += through * premultiplied.R;
            g += through * premultiplied.G;
            b += through * premultiplied.B;
            through *= 1f - premultiplied.A;
        }
        if (BoxAt(all[t], point) is { } own)
        {
            Add(own);
        }
        for (int i = t - 1; i >= 0 && through > 0.004f; i--)
        {
            if (ColourAt(all[i], point) is { } c)
            {
                Add(c);
            }
        }
        return new Color(r, g, b);
    }

    private static Color? BoxAt(Prepared p, Vector2 point)
    {
        if (p.Box is not { } box || !p.Invertible || !box.Contains(Vector2.Transform(point, p.Inverse)))
        {
            return null;
        }
        float a = p.Item.Color.A;
        Color c = Accessibility.BoxColor;
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    /// <summary>The premultiplied colour an item lays at a point (a text: only its dark box), or null where it lays nothing.</summary>
    private Color? ColourAt(Prepared p, Vector2 point)
    {
        if (!p.Invertible || p.Clip is { } clip && !clip.Contains(point))
        {
            return null;
        }
        if (p.Item.Kind == DrawKind.Text)
        {
            return BoxAt(p, point);
        }
        Vector2 local = Vector2.Transform(point, p.Inverse);
        RectF r = p.Picture;
        if (!r.Contains(local))
        {
            return null;
        }
        Color tint = p.Item.Color;
        Color s = p.Item.Sprite is { } sprite
            ? pictures.At(sprite.Name, (local.X - r.X) / r.Width, 1f - (local.Y - r.Y) / r.Height)
            : new Color(1, 1, 1, 1);
        return new Color(s.R * tint.R * tint.A, s.G * tint.G * tint.A, s.B * tint.B * tint.A, s.A * tint.A);
    }

    /// <summary>How opaque an item is at a point: a picture's pixel, a text's dark box or its lines' boxes.</summary>
    private float Opacity(Prepared p, Vector2 point)
    {
        if (p.Item.Kind == DrawKind.Text)
        {
            if (BoxAt(p, point) is { } box)
            {
                return box.A;
            }
            if (!p.Invertible || p.Clip is { } clip && !clip.Contains(point))
            {
                return 0;
            }
            Vector2 local = Vector2.Transform(point, p.Inverse);
            return p.Lines.Any(l => l.Contains(local)) ? p.Item.Color.A : 0f;
        }
        return ColourAt(p, point)?.A ?? 0f;
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private static float Area(RectF r) => r.Width > 0 && r.Height > 0 ? r.Width * r.Height : 0;

    public static string Hex(Color c) => F($"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}");

    private static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
