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

    public DrawListRenderer(PictureCache pictures, TextDrawer text)
    {
        _pictures = pictures;
        _text = text;
    }

    /// <summary>Draws between BeginDrawing and the buffer swap; the window is already cleared.</summary>
    public void Draw(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box)
    {
        Rlgl.DisableBackfaceCulling();
        _clip = -2;
        _blend = BlendMode.Alpha;
        Rl.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < items.Count; i++)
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
        Rl.BeginScissorMode(x, y, w, h);
    }
}
