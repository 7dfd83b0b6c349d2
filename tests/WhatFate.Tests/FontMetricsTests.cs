using HarfBuzzSharp;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

public sealed class FontMetricsTests
{
    private static readonly string[] Fonts = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf"];

    /// <summary>
    /// A line's width is its letters' advances as the font file gives them, in the window's size
    /// units (ascender to descender), read here straight from the file's tables: the same on every
    /// platform, where hinted advances at the measuring size would differ between FreeType and DirectWrite.
    /// </summary>
    [Theory]
    [InlineData("The neighbours wave")]
    [InlineData("Hold the button to send this person")]
    [InlineData("Lea, you've been staring at that")]
    public void A_width_is_the_sum_of_the_font_files_own_advances(string line)
    {
        foreach (string path in Fonts)
        {
            using FontMetrics? metrics = FontMetrics.Open(path);
            Assert.NotNull(metrics);
            using var blob = Blob.FromFile(path);
            using var face = new Face(blob, 0);
            using var font = new HarfBuzzSharp.Font(face);
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            Assert.True(font.TryGetHorizontalFontExtents(out FontExtents extents));
            float units = 0f;
            foreach (char c in line)
            {
                Assert.True(font.TryGetGlyph(c, out uint glyph));
                units += font.GetHorizontalGlyphAdvance(glyph);
            }
            float expected = units * 40f / (extents.Ascender - extents.Descender);
            Assert.Equal(expected, metrics.Width(line, 40f), expected * 2e-5f);
        }
    }
}
