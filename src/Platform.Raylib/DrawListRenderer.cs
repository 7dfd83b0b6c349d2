using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Draws the engine's draw list as given (it is already in draw order) inside the letterboxed
/// screen, on the <see cref="LetterboxBackdrop"/> around it: pictures and plain rectangles as quads from their four transformed corners, labels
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
    /// already (the items below <paramref name="first"/>) is drawn over. The items of each of
    /// <paramref name="groups"/> are drawn into a layer of their own, which is then laid down at
    /// the group's opacity; <paramref name="target"/> is the render texture being drawn into
    /// (null: the window), where the drawing returns after a layer; the caller has begun it.
    /// With <paramref name="itemBounds"/>, the pixels each item covers (as <see cref="Bounds"/>
    /// gives them), an item that lies wholly outside <paramref name="limit"/> is passed over
    /// without a word to the graphics library: a small change over many things draws the few it touches.
    /// </summary>
    public void Draw(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box, PixelRect? limit = null,
        int first = 0, int end = -1, bool clear = true, IReadOnlyList<DrawGroup>? groups = null, RenderPart? target = null,
        IReadOnlyList<PixelRect>? itemBounds = null)
    {
        _limit = limit;
        _itemBounds = itemBounds is not null && itemBounds.Count == items.Count ? itemBounds : null;
        if (limit is { IsEmpty: true })
        {
            return;
        }
        _groups = groups ?? [];
        _target = target;
        _origin = target is { } part ? (part.X, part.Y) : (0, 0);
        if (_groups.Count > 0)
        {
            PrepareLayers(items, clips, box);
        }
        if (limit is { } only)
        {
            Scissor(only);
        }
        if (clear)
        {
            Rl.ClearBackground(RlColor.Black);
            LetterboxBackdrop.Draw(box, Rl.GetScreenWidth(), Rl.GetScreenHeight(), limit, Scissor);
            if (limit is { } again)
            {
                Scissor(again);
            }
            else
            {
                Rl.EndScissorMode();
            }
        }
        Rlgl.DisableBackfaceCulling();
        _clip = -2;
        _blend = BlendMode.Alpha;
        Rl.BeginBlendMode(BlendMode.Alpha);
        int stop = end < 0 ? items.Count : Math.Min(end, items.Count);
        DrawRange(items, clips, box, first, stop, depth: 0, factor: 1f, inside: -1);
        Rl.EndBlendMode();
        Rl.EndScissorMode();
    }

    /// <summary>Layers inside layers go this deep; deeper groups are drawn item by item.</summary>
    public const int MaxLayerDepth = 3;

    private IReadOnlyList<DrawGroup> _groups = [];
    private IReadOnlyList<PixelRect>? _itemBounds;
    private RenderPart? _target;
    private readonly List<RenderPart> _layers = new();
    private bool _layersFailed;

    /// <summary>The window pixel at the corner of the texture being drawn into: scissor rectangles are the texture's own.</summary>
    private (int X, int Y) _origin;

    private void Scissor(PixelRect r) => Rl.BeginScissorMode(r.X - _origin.X, r.Y - _origin.Y, r.Width, r.Height);

    /// <summary>Items <paramref name="from"/> to <paramref name="to"/>; inside layers whose opacities multiply to <paramref name="factor"/>.</summary>
    private void DrawRange(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box, int from, int to, int depth,
        float factor, int inside)
    {
        for (int i = from; i < to;)
        {
            int group = GroupAt(i, to, inside);
            if (group >= 0 && DrawLayer(items, clips, box, group, depth, factor))
            {
                i = _groups[group].End;
                continue;
            }
            if (_itemBounds is not null && _limit is { } limit && _itemBounds[i].Intersect(limit).IsEmpty)
            {
                i++;
                continue;
            }
            DrawItem item = items[i];
            if (factor < 1f)
            {
                item.Color = item.Color.WithAlpha(MathF.Min(1f, item.Color.A / factor));
            }
            SetClip(item.Clip, clips, box);
            if (item.Kind == DrawKind.Text)
            {
                SetBlend(BlendMode.CustomSeparate);
                _text.Draw(item, box);
            }
            else
            {
                SetBlend(BlendMode.AlphaPremultiply);
                DrawImage(item, box);
            }
            i++;
        }
    }

    /// <summary>The outermost group that starts at item <paramref name="i"/> and ends by <paramref name="to"/>, other than <paramref name="inside"/>; -1 when none.</summary>
    private int GroupAt(int i, int to, int inside)
    {
        for (int g = 0; g < _groups.Count; g++)
        {
            DrawGroup d = _groups[g];
            if (d.First > i)
            {
                break;
            }
            if (d.First == i && d.End <= to && g != inside && (inside < 0 || g > inside))
            {
                return g;
            }
        }
        return -1;
    }

    /// <summary>
    /// Draws a group's items into a clear layer (their opacity without the group's), then lays the
    /// layer down on the target at the group's opacity. False when no layer can be had (too deep,
    /// no render textures): the caller draws the items one by one.
    /// </summary>
    private bool DrawLayer(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box, int group, int depth, float factor)
    {
        DrawGroup d = _groups[group];
        if (depth >= MaxLayerDepth || _layersFailed || depth >= _layers.Count || !_layers[depth].IsValid)
        {
            return false;
        }
        PixelRect area = GroupArea(items, clips, box, d);
        if (area.IsEmpty)
        {
            return true;
        }
        RenderPart layer = _layers[depth] with { X = area.X, Y = area.Y };
        if (!layer.Holds(area))
        {
            return false;
        }
        _layers[depth] = layer;
        PixelRect? outer = _limit;
        (int, int) outerOrigin = _origin;
        layer.Begin();
        _origin = (layer.X, layer.Y);
        _limit = area;
        _clip = -2;
        Scissor(area);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        DrawRange(items, clips, box, d.First, d.End, depth + 1, factor * d.Alpha, group);
        if (d.Wash > 0f)
        {
            Wash(area, d.FadeFrom, d.Wash);
        }
        // Back to where the layer is laid down: the layer below, or the frame's own target.
        if (depth > 0)
        {
            _layers[depth - 1].Begin();
        }
        else if (_target is { } t)
        {
            t.Begin();
        }
        else
        {
            Rl.EndTextureMode();
        }
        _origin = outerOrigin;
        _limit = outer;
        _clip = -2;
        Scissor(area);
        SetBlend(BlendMode.AlphaPremultiply);
        byte a = (byte)Math.Clamp((int)MathF.Round(d.Cover * 255f), 0, 255);
        LayerQuad(layer, area, new RlColor(a, a, a, a));
        return true;
    }

    /// <summary>
    /// Mixes <paramref name="amount"/> of <paramref name="colour"/> into the layer being drawn,
    /// inside its shape only: where the layer is clear it stays clear, and its opacity is kept.
    /// </summary>
    private void Wash(PixelRect area, Color colour, float amount)
    {
        // Source colour times the layer's own alpha, plus the layer times (1 - amount); alpha untouched.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(DstAlpha, OneMinusSrcAlpha, Zero, One, FuncAdd, FuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _blend = BlendMode.CustomSeparate;
        RlColor c = Colors.Premultiplied(colour.WithAlpha(amount));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(area.X, area.Y);
        Rlgl.Vertex2f(area.X, area.Y + area.Height);
        Rlgl.Vertex2f(area.X + area.Width, area.Y + area.Height);
        Rlgl.Vertex2f(area.X + area.Width, area.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // Text's own factors are set again when it is next drawn.
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blend = BlendMode.AlphaPremultiply;
    }

    /// <summary>The pixels of a group's items, inside what is being drawn.</summary>
    private PixelRect GroupArea(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box, DrawGroup d)
    {
        PixelRect area = default;
        for (int k = d.First; k < d.End; k++)
        {
            DrawItem item = items[k];
            RectF? clip = item.Clip >= 0 && item.Clip < clips.Count ? clips[item.Clip] : null;
            area = area.Union(Bounds(item, clip, box));
        }
        return area.Intersect(_limit ?? new PixelRect(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()));
    }

    /// <summary>
    /// Makes the layers' textures, each big enough for the largest group to be drawn, before
    /// anything is drawn: making one binds it, which would send what is waiting to be drawn to the
    /// wrong place mid-frame. A layer is the size of what fades, not of the window.
    /// </summary>
    private void PrepareLayers(IReadOnlyList<DrawItem> items, IReadOnlyList<RectF> clips, Letterbox box)
    {
        int depth = Math.Min(_groups.Count, MaxLayerDepth);
        PixelRect need = default;
        for (int g = 0; g < _groups.Count; g++)
        {
            PixelRect a = GroupArea(items, clips, box, _groups[g]);
            need = new PixelRect(0, 0, Math.Max(need.Width, a.Width), Math.Max(need.Height, a.Height));
        }
        if (need.IsEmpty)
        {
            return;
        }
        bool made = false;
        for (int d = 0; d < depth && !_layersFailed; d++)
        {
            while (_layers.Count <= d)
            {
                _layers.Add(default);
            }
            RenderPart layer = _layers[d];
            if (layer.Suits(need.Width, need.Height))
            {
                continue;
            }
            if (!made)
            {
                Rlgl.DrawRenderBatchActive();
                made = true;
            }
            if (!RenderPart.Ensure(ref layer, need))
            {
                _layersFailed = true;
            }
            _layers[d] = layer;
        }
        if (made)
        {
            // Making a texture left the window's framebuffer bound.
            if (_target is { } target)
            {
                target.Begin();
            }
        }
    }

    /// <summary>The pixels <paramref name="r"/> of a part, 1:1 at the same place of the window (render textures hold their rows bottom up).</summary>
    private static void LayerQuad(RenderPart layer, PixelRect r, RlColor c)
    {
        float w = layer.Width, h = layer.Height;
        float x = r.X - layer.X, y = r.Y - layer.Y;
        float u0 = x / w, u1 = (x + r.Width) / w, v0 = 1f - y / h, v1 = 1f - (y + r.Height) / h;
        Rlgl.SetTexture(layer.Target.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Puts the pixels <paramref name="r"/> of a part, unchanged, at the same place of the current
    /// target: a quad of whole pixels read 1:1 (the texture's nearest-pixel sampling) that replaces
    /// what is there. Part of the pass being drawn, which a copy between framebuffers would end.
    /// </summary>
    public static void CopyPixels(RenderPart from, PixelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }
        Rlgl.SetBlendFactors(One, Zero, FuncAdd);
        Rl.BeginBlendMode(BlendMode.Custom);
        LayerQuad(from, r, RlColor.White);
        Rl.EndBlendMode();
    }

    /// <summary>Gives back the layers' textures (window thread, before the window closes).</summary>
    public void ReleaseLayers()
    {
        foreach (RenderPart layer in _layers)
        {
            layer.Release();
        }
        _layers.Clear();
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
            if (_pictures.TryGet(sprite.Name, out PictureTexture t, out bool broken))
            {
                texture = t.Texture.Id;
                if (item.PreserveAspect)
                {
                    r = Fit(r, t.Aspect);
                }
                _pictures.DrawnAt(sprite.Name, new Vector2(item.World.M11, item.World.M12).Length());
                r = t.Covered(r);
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
            if (mode == BlendMode.CustomSeparate)
            {
                // Text: straight colour over what is there; its alpha adds up as coverage does, so
                // text drawn into a clear layer keeps the layer's opacity right.
                Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
            }
            Rl.BeginBlendMode(mode);
        }
    }

    private const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, DstAlpha = 0x0304, FuncAdd = 0x8006;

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
        Scissor(pixels);
    }
}
