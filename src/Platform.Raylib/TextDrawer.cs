using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Draws labels: lines split at "\n", aligned in the label's rectangle, rotated and scaled with
/// it. The font is loaded at a few pixel sizes, each the first time text needs it, so glyphs
/// are drawn at (or just under) the size they were rasterised at and stay sharp at every
/// window size. Window thread only.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private static readonly int[] PixelSizes = [12, 16, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256];

    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Action<string> _warn;
    private readonly string? _fontName;
    private byte[]? _fontFile;
    private readonly int[] _codepoints;
    private byte[] _utf8 = new byte[256];
    private char[] _spaced = new char[128];

    // Labels that ask for the serif family are drawn by this second drawer while its font works.
    private readonly TextDrawer? _serif;

    /// <summary>
    /// Reads the font file (null: the built-in font); <paramref name="warn"/> gets one line when it
    /// cannot be used. A serif font, when given, draws the labels that ask for one; when it cannot
    /// be used they quietly take the first font.
    /// </summary>
    public TextDrawer(string? fontPath, int[] codepoints, Action<string> warn, string? serifPath = null)
    {
        if (serifPath is not null && serifPath != fontPath)
        {
            _serif = new TextDrawer(serifPath, codepoints, static _ => { });
        }
        _warn = warn;
        _codepoints = codepoints;
        if (fontPath is null)
        {
            warn("no TrueType font found (install a sans-serif font or use --font FILE); text uses the built-in font");
            return;
        }
        // Checked before the backend's loader sees it: that loader trusts every offset in the file.
        _fontFile = FontCheck.Read(fontPath, out string? problem);
        if (_fontFile is null)
        {
            warn($"cannot use the font {fontPath} ({problem!.TrimEnd('.')}); text uses the built-in font");
        }
        _fontName = fontPath;
    }

    /// <summary>Where a label's lines go on screen, as both drawing and <see cref="Bounds"/> lay them out.</summary>
    private readonly record struct Block(Matrix3x2 M, float Sx, float Px, Font Font, int LineCount, float LineStep, float Total, int Column, float Top);

    /// <summary>This drawer, or the serif one for a serif label when a serif font was found.</summary>
    private TextDrawer For(in DrawItem item) => item.Family == FontFamily.Serif && _serif is { _fontFile: not null } ? _serif : this;

    /// <summary>Lays out a label's block of lines; false when nothing of it can show (no text, or squashed flat).</summary>
    private bool TryLayout(in DrawItem item, Letterbox box, out Block block)
    {
        Matrix3x2 m = item.World * box.ToScreen;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx < 1e-4f || sy < 1e-4f || item.Text is null)
        {
            block = default;
            return false;
        }
        float px = item.FontSize * sy;
        RectF r = item.Local;
        int lineCount = item.Text.AsSpan().Count('\n') + 1;
        float lineStep = item.FontSize * (1f + item.LineSpacing);
        float total = TextBlock.Height(item.FontSize, item.LineSpacing, lineCount);
        int column = (int)item.Align % 3;
        float top = TextBlock.Top(r, item.Align, total);
        block = new Block(m, sx, px, FontFor(px), lineCount, lineStep, total, column, top);
        return true;
    }

    public void Draw(in DrawItem item, Letterbox box)
    {
        TextDrawer drawer = For(item);
        if (!ReferenceEquals(drawer, this))
        {
            drawer.Draw(item, box);
            return;
        }
        if (!TryLayout(item, box, out Block b))
        {
            return;
        }
        float rotation = MathF.Atan2(b.M.M12, b.M.M11) * 180f / MathF.PI;
        RlColor color = Colors.Straight(item.Color);
        RectF r = item.Local;
        ReadOnlySpan<char> text = item.Text;
        if (item.Backdrop)
        {
            DrawBackdrop(b.Font, text, b.Px, b.Sx, r, b.Total, item, b.M);
        }
        for (int i = 0; ; i++)
        {
            int end = text.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? text : text[..end];
            if (line.Length > 0)
            {
                DrawLine(b.Font, line, b.Px, b.Sx, b.Column, r, b.Top - i * b.LineStep, b.M, rotation, color);
            }
            if (end < 0)
            {
                break;
            }
            text = text[(end + 1)..];
        }
    }

    /// <summary>
    /// The pixels the label's text covers as <see cref="Draw"/> lays it out (lines may reach past
    /// the label's box; the high-contrast box pads them), with a margin for smoothing.
    /// </summary>
    public PixelRect Bounds(in DrawItem item, Letterbox box)
    {
        TextDrawer drawer = For(item);
        if (!ReferenceEquals(drawer, this))
        {
            return drawer.Bounds(item, box);
        }
        if (!TryLayout(item, box, out Block b))
        {
            return default;
        }
        RectF r = item.Local;
        ReadOnlySpan<char> text = item.Text;
        Font font = b.Font;
        float px = b.Px, sx = b.Sx, top = b.Top, total = b.Total, lineStep = b.LineStep;
        int column = b.Column, lineCount = b.LineCount;
        Matrix3x2 m = b.M;
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (; ; )
        {
            int end = text.IndexOf('\n');
            float width = LineWidth(font, WithPlainSpaces(end < 0 ? text : text[..end]), px, sx);
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2f,
                _ => r.XMax - width,
            };
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + width);
            if (end < 0)
            {
                break;
            }
            text = text[(end + 1)..];
        }
        // Glyphs hang a little below their line and lean past their advance: a tenth of the size.
        float slack = item.FontSize * 0.1f + (item.Backdrop ? item.FontSize * Accessibility.BoxPadding : 0f);
        float height = MathF.Max(total, (lineCount - 1) * lineStep + item.FontSize);
        if (item.Backdrop && x1 - x0 < total)
        {
            // A box never narrower than it is tall (see DrawBackdrop).
            float grow = (total - (x1 - x0)) / 2;
            x0 -= grow;
            x1 += grow;
        }
        var covered = new RectF(x0 - slack, top - height - slack, x1 - x0 + 2 * slack, height + 2 * slack);
        return PixelRect.Around(m, covered, 2);
    }

    /// <summary>High contrast: an opaque dark box around the text's lines, with the label's opacity.</summary>
    private void DrawBackdrop(Font font, ReadOnlySpan<char> text, float px, float sx, RectF r, float total,
        in DrawItem item, Matrix3x2 m)
    {
        float widest = 0;
        for (ReadOnlySpan<char> rest = text; ;)
        {
            int end = rest.IndexOf('\n');
            widest = MathF.Max(widest, LineWidth(font, end < 0 ? rest : rest[..end], px, sx));
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
        }
        if (widest <= 0)
        {
            return;
        }
        RectF box = TextBlock.Backdrop(r, item.Align, item.FontSize, total, widest);
        Color c = Accessibility.BoxColor.WithAlpha(item.Color.A);
        DrawListRenderer.Quad(Rlgl.GetTextureIdDefault(), m, box, Colors.Straight(c));
    }

    private unsafe float LineWidth(Font font, ReadOnlySpan<char> line, float px, float sx)
    {
        if (line.Length == 0)
        {
            return 0;
        }
        int needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[length] = 0;
        fixed (byte* bytes = _utf8)
        {
            return Rl.MeasureTextEx(font, (sbyte*)bytes, px, 0).X / sx;
        }
    }

    // Each line goes to Raylib as UTF-8 in one reused buffer, so drawing a label allocates nothing.
    private unsafe void DrawLine(Font font, ReadOnlySpan<char> line, float px, float sx, int column, RectF r,
        float y, Matrix3x2 m, float rotation, RlColor color)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(WithPlainSpaces(line), _utf8);
        _utf8[length] = 0;
        fixed (byte* bytes = _utf8)
        {
            sbyte* utf8 = (sbyte*)bytes;
            float width = Rl.MeasureTextEx(font, utf8, px, 0).X / sx;
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2f,
                _ => r.XMax - width,
            };
            Vector2 at = Vector2.Transform(new Vector2(x, y), m);
            Rl.DrawTextPro(font, utf8, at, Vector2.Zero, rotation, px, 0, color);
        }
    }

    /// <summary>
    /// The line with its non-breaking spaces (U+00A0, U+202F, French typography) as plain spaces:
    /// the layout has already kept them inside their words, and Raylib gives them no width.
    /// </summary>
    private ReadOnlySpan<char> WithPlainSpaces(ReadOnlySpan<char> line)
    {
        if (line.IndexOfAny('\u00A0', '\u202F') < 0)
        {
            return line;
        }
        if (_spaced.Length < line.Length)
        {
            _spaced = new char[Math.Max(line.Length, _spaced.Length * 2)];
        }
        Span<char> copy = _spaced.AsSpan(0, line.Length);
        line.CopyTo(copy);
        copy.Replace('\u00A0', ' ');
        copy.Replace('\u202F', ' ');
        return copy;
    }

    private Font FontFor(float px)
    {
        if (_fontFile is null)
        {
            return Rl.GetFontDefault();
        }
        int size = PixelSizes[^1];
        foreach (int s in PixelSizes)
        {
            if (s >= px * 0.95f)
            {
                size = s;
                break;
            }
        }
        if (Load(size, out Font f))
        {
            return f;
        }
        if (_fonts.Count == 0)
        {
            // The file loads at no size: it is not a font Raylib can read.
            _fontFile = null;
            _warn($"{_fontName} is not a usable TrueType font; text uses the built-in font");
        }
        return Rl.GetFontDefault();
    }

    private bool Load(int size, out Font font)
    {
        if (_fonts.TryGetValue(size, out font))
        {
            return true;
        }
        font = LoadAtSize(_fontFile!, size, _codepoints);
        if (!Rl.IsFontValid(font) || font.GlyphCount == 0)
        {
            return false;
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[size] = font;
        return true;
    }

    /// <summary>Space around each glyph in the atlas, as Raylib's own loader leaves.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The font at one pixel size, as Raylib's loader makes it but lighter: the atlas texture is cut
    /// to the rows its glyphs fill (the loader rounds it up to a power of two, often twice what is
    /// used), and the glyphs keep no pictures of their own beside it, since text is drawn from the
    /// atlas alone. An invalid font when the file yields no glyphs.
    /// </summary>
    private static unsafe Font LoadAtSize(byte[] file, int size, int[] codepoints)
    {
        // No code points: Raylib loads the 95 printable ASCII characters.
        int count = codepoints.Length > 0 ? codepoints.Length : 95;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Rl.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return default;
        }
        Rectangle* recs = null;
        RlImage atlas = Rl.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        float used = 0;
        for (int i = 0; i < count; i++)
        {
            used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        int rows = Math.Clamp((int)MathF.Ceiling(used), 1, atlas.Height);
        if (rows < atlas.Height)
        {
            Rl.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, rows));
        }
        var font = new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding,
            Texture = Rl.LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs,
        };
        Rl.UnloadImage(atlas);
        return font;
    }

    public void Dispose()
    {
        _serif?.Dispose();
        foreach (Font f in _fonts.Values)
        {
            Rl.UnloadFont(f);
        }
        _fonts.Clear();
    }
}
