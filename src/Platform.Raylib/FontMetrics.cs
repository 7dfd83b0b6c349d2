using SkiaSharp;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The glyphs and advance widths of the font file the window draws with, read without a window
/// (for the content check): whether the font has a character, and how wide a line of text is at
/// a font size, in the same units as the size. The window's font size is the height from the
/// ascender to the descender (not the em), so widths are scaled the same way. Kerning is not
/// applied, as the window applies none. Widths are the font's own advances, unhinted, so every
/// platform measures alike: left to itself Skia hints them at the measuring size through FreeType
/// on Linux but not through DirectWrite on Windows, and a page fitted by one measure came out a
/// little smaller on the other.
/// </summary>
public sealed class FontMetrics : IDisposable
{
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly float _perSize;

    private FontMetrics(SKTypeface typeface, string path)
    {
        _typeface = typeface;
        _font = new SKFont(typeface, 100f) { LinearMetrics = true, Hinting = SKFontHinting.None, Subpixel = true };
        SKFontMetrics m = _font.Metrics;
        float height = m.Descent - m.Ascent;
        _perSize = height > 0 ? 1f / height : 0.01f;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The metrics of a TrueType file, or null when it cannot be read as a font.</summary>
    public static FontMetrics? Open(string path)
    {
        if (Files.SafeFile.TryReadAllBytes(path, 64L << 20, out _) is not { } bytes)
        {
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        SKTypeface? typeface = SKTypeface.FromData(data);
        return typeface is null || typeface.GlyphCount == 0 ? null : new FontMetrics(typeface, path);
    }

    public bool Has(int codepoint) => _font.ContainsGlyph(codepoint);

    /// <summary>Width of one line (no "\n") at <paramref name="size"/>.</summary>
    public float Width(string line, float size) => line.Length == 0 ? 0f : _font.MeasureText(line) * size * _perSize;

    public void Dispose()
    {
        _font.Dispose();
        _typeface.Dispose();
    }
}
