using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Draws the engine's draw list as given (it is already in draw order) inside the letterboxed
/// screen: pictures and plain rectangles as quads from their four transformed corners, labels
/// through <see cref="TextDrawer"/>, scroll views clipped by scissor. Window thread only.
/// </summary>
public sealed class DrawListRenderer
{
    private const int Quads = 0x0007;
    private static readonly Color Placeholder = new(1f, 0f, 1f, 1f);

    private readonly PictureCache _pictures;
    private readonly TextDrawer _text;
    private BlendMode _blend;
    private int _clip;
    private PixelRect? _limit;

    public DrawListRenderer(PictureCache pictures, TextDrawer text)
    {
        _pictures = pictures;
        _text = text;
    }

    /// <summary>
    /// Draws the items from <paramref name="first"/> to <paramref name="end"/> (default: the end)
    /// into the current target, touching only the pixels of <paramref name="limit"/> (the whole
    /// target when null), so the rest keeps what an earlier frame left there. With
    /// <paramref name="clear"/> those pixels are cleared to black first; without, what is there
    /// already (the items below <paramref name="first"/>) is drawn over.
    /// </summary>
    public void Draw(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box, PixelRect? limit = null,
        int first = 0, int end = -1, bool clear = true)
    {
        _limit = limit;
        if (limit is { } only)
        {
            if (only.IsEmpty)
            {
                return;
            }
            Rl.BeginScissorMode(only.X, only.Y, only.Width, only.Height);
        }
        if (clear)
        {
            Rl.ClearBackground(RlColor.Black);
        }
        Rlgl.DisableBackfaceCulling();
        _clip = -2;
        _blend = BlendMode.Alpha;
        Rl.BeginBlendMode(BlendMode.Alpha);
        int stop = end < 0 ? items.Count : Math.Min(end, items.Count);
        for (int i = first; i < stop; i++)
        {
            DrawItem item = items[i];
            SetClip(item.Clip, clips, box);
            if (item.Kind == DrawKind.Text)
            {
                SetBlend(BlendMode.Alpha);
                _text.Draw(item, box);
            }
            else
            {
                SetBlend(BlendMode.AlphaPremultiply);
                DrawImage(item, box);
            }
        }
        Rl.EndBlendMode();
        Rl.EndScissorMode();
    }

    /// <summary>The pixels an item covers, inside its scroll view's clip when it has one.</summary>
    public PixelRect Bounds(in DrawItem item, RectF? clip, Letterbox box)
    {
        PixelRect covered = item.Kind == DrawKind.Text ? _text.Bounds(item, box) : PixelRect.Around(item.World * box.ToScreen, item.Local, 2);
        RectF area = clip is { } c ? c.Intersect(UiLayout.Screen) : UiLayout.Screen;
        (int x, int y, int w, int h) = box.PixelRect(area);
        return covered.Intersect(new PixelRect(x - 1, y - 1, w + 2, h + 2));
    }

    private void DrawImage(in DrawItem item, Letterbox box)
    {
        Color color = item.Color;
        uint texture = Rlgl.GetTextureIdDefault();
        RectF r = item.Local;
        if (item.Sprite is { } sprite)
        {
            if (_pictures.TryGet(sprite.Name, out Texture2D t, out bool broken))
            {
                texture = t.Id;
                if (item.PreserveAspect)
                {
                    r = Fit(r, t.Width / (float)Math.Max(1, t.Height));
                }
            }
            else if (broken)
            {
                color = Placeholder.WithAlpha(color.A);
            }
            else
            {
                return; // still being rasterised: it appears on a later frame
            }
        }
        Matrix3x2 m = item.World * box.ToScreen;
        Quad(texture, m, r, Colors.Premultiplied(color));
    }

    /// <summary>The largest rectangle of that aspect (width / height) centred in <paramref name="r"/>.</summary>
    public static RectF Fit(RectF r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    internal static void Quad(uint texture, Matrix3x2 m, RectF r, RlColor c)
    {
        Vector2 tl = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Vector2 bl = Vector2.Transform(new Vector2(r.X, r.Y), m);
        Vector2 br = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 tr = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode != _blend)
        {
            _blend = mode;
            Rl.BeginBlendMode(mode);
        }
    }

    /// <summary>Everything is clipped to the letterboxed screen, and clipped items to their scroll view too.</summary>
    private void SetClip(int clip, IReadOnlyList<RectF> clips, Letterbox box)
    {
        if (clip == _clip)
        {
            return;
        }
        _clip = clip;
        RectF area = clip >= 0 && clip < clips.Count ? clips[clip].Intersect(UiLayout.Screen) : UiLayout.Screen;
        (int x, int y, int w, int h) = box.PixelRect(area);
        var pixels = new PixelRect(x, y, w, h);
        if (_limit is { } only)
        {
            pixels = pixels.Intersect(only);
        }
        Rl.BeginScissorMode(pixels.X, pixels.Y, pixels.Width, pixels.Height);
    }
}
