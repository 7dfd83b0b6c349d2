/*
 * Checks that cutting away a picture's transparent border loses nothing and moves nothing. The
 * first test trims small pictures built pixel by pixel and compares the kept part with the whole;
 * each drawn pixel carries its own place as its colour, so a shift shows at once. The second
 * checks the other end, where a trimmed texture is placed within the rectangle meant for the whole
 * picture.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using WhatFate.Platform.Raylib;
using WhatFate.Platform;

namespace WhatFate.WhatFate.Tests;

public sealed class PictureTrimTests
{
    /// <summary>A w x h picture, transparent but for the given pixels, each an opaque colour made from its place.</summary>
    private static RasterPicture Picture(int w, int h, params (int X, int Y)[] drawn)
    {
        // Starts as all zeros, which is fully transparent; only the listed places are filled, row
        // by row from the top.
        var words = new uint[w * h];
        foreach ((int x, int y) in drawn)
        {
            words[y * w + x] = Word(x, y);
        }
        nint p = Marshal.AllocHGlobal(words.Length * 4);
        // Marshal.Copy takes no uint array. The runtime allows one to be seen as an int array, but
        // C# accepts the cast only by way of object.
        Marshal.Copy((int[])(object)words, 0, p, words.Length);
        return new RasterPicture(w, h, p, () => Marshal.FreeHGlobal(p));
    }

    /// <summary>
    /// Word(3, 2) is 0xFF000302: opaque, with x and y each in a byte of its own, so places below
    /// 256 never share a colour.
    /// </summary>
    private static uint Word(int x, int y) => 0xFF000000u | (uint)(x << 8) | (uint)y;

    /// <summary>
    /// Counts rows by the picture's current width, so after trimming x and y are places in the kept
    /// part.
    /// </summary>
    private static uint At(RasterPicture p, int x, int y) => (uint)Marshal.ReadInt32(p.Pixels, (y * p.Width + x) * 4);

    /// <summary>
    /// The pixel (3, 2) with one around it spans 2 to 4 across and 1 to 3 down, so left 2, top 1,
    /// size 3 x 3. At the corner (0, 0) the border stops at the edge, leaving 2 x 2.
    /// </summary>
    public static TheoryData<string, int, int, (int, int)[], (int Left, int Top, int Width, int Height)> Cases => new()
    {
        { "one pixel inside: it and a transparent pixel around it", 8, 6, [(3, 2)], (2, 1, 3, 3) },
        { "pixels far apart: the box around both", 8, 6, [(2, 1), (5, 4)], (1, 0, 6, 6) },
        { "touching the corner: no pixel outside the picture", 8, 6, [(0, 0)], (0, 0, 2, 2) },
        { "drawn to every edge: unchanged", 4, 3, [(0, 0), (3, 2)], (0, 0, 4, 3) },
        { "wholly transparent: one pixel", 5, 5, [], (0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Trimming_keeps_what_is_drawn_with_a_transparent_pixel_around_it(string what, int w, int h, (int, int)[] drawn,
        (int Left, int Top, int Width, int Height) kept)
    {
        using RasterPicture p = Picture(w, h, drawn);
        // Trims the picture itself: its width, height and pixels now describe the kept part, while
        // the full size is remembered.
        p.Trim();
        Assert.True((p.Left, p.Top, p.Width, p.Height) == kept, $"{what}: kept {(p.Left, p.Top, p.Width, p.Height)}");
        Assert.Equal((w, h), (p.FullWidth, p.FullHeight));
        // Every pixel of the kept part is the whole picture's pixel at the same place.
        var set = drawn.ToHashSet();
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                (int X, int Y) whole = (x + p.Left, y + p.Top);
                Assert.Equal(set.Contains(whole) ? Word(whole.X, whole.Y) : 0u, At(p, x, y));
            }
        }
    }

    [Fact]
    public void A_trimmed_texture_is_drawn_where_its_pixels_are_in_the_whole_picture()
    {
        // A 100 x 50 picture whose pixels 10..29 across and 5..14 down (top down) are kept.
        var t = new PictureTexture(new Texture2D { Width = 20, Height = 10 }, 100, 50, 10, 5);
        RectF covered = t.Covered(new RectF(0, 0, 200, 100)); // drawn twice its size, y up
        // At twice the size, left is 10 x 2 = 20 and the size 40 x 20. The kept rows end 15 down
        // from the top, and with y upwards the lower edge is 100 - 15 x 2 = 70.
        Assert.Equal(new RectF(20, 70, 40, 20), covered);
        Assert.Equal(2f, t.Aspect);
        var whole = new PictureTexture(new Texture2D { Width = 100, Height = 50 }, 100, 50, 0, 0);
        // With nothing trimmed the rectangle must come back unchanged.
        Assert.Equal(new RectF(1, 2, 3, 4), whole.Covered(new RectF(1, 2, 3, 4)));
    }
}
