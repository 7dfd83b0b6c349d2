using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// What fills the window around the letterboxed screen: a dusk gradient in the game's plum, and
/// a soft lavender glow along the screen's edges, as if the screen lit the dark around it. It
/// depends on the window's size alone, so any part of it drawn again is the same pixels, and it
/// never touches the screen itself (with no bars, nothing is drawn).
/// </summary>
public static class LetterboxBackdrop
{
    public static readonly RlColor Top = new(46, 30, 58, 255);
    public static readonly RlColor Bottom = new(20, 12, 26, 255);
    private static readonly RlColor Glow = new(150, 124, 196, 70);
    private static readonly RlColor NoGlow = new(150, 124, 196, 0);

    /// <summary>How wide the glow is, in window pixels at most (it never takes more than a fifth of a bar).</summary>
    public const int GlowPixels = 48;

    /// <summary>
    /// The bars around the screen of <paramref name="box"/> in a window of that size, in window
    /// pixels (y down): left, right, top, bottom; empty where there is none.
    /// </summary>
    public static PixelRect[] Bars(Letterbox box, int windowWidth, int windowHeight)
    {
        (int x, int y, int w, int h) = box.PixelRect(UiLayout.Screen);
        return
        [
            new PixelRect(0, 0, x, windowHeight),
            new PixelRect(x + w, 0, windowWidth - x - w, windowHeight),
            new PixelRect(x, 0, w, y),
            new PixelRect(x, y + h, w, windowHeight - y - h),
        ];
    }

    /// <summary>
    /// Draws the backdrop into the current target where it meets <paramref name="limit"/> (null:
    /// everywhere); <paramref name="scissor"/> sets a scissor rectangle given in window pixels.
    /// Window thread, inside a frame, before the screen's items are drawn.
    /// </summary>
    public static void Draw(Letterbox box, int windowWidth, int windowHeight, PixelRect? limit, Action<PixelRect> scissor)
    {
        PixelRect[] bars = Bars(box, windowWidth, windowHeight);
        (int sx, int sy, int sw, int sh) = box.PixelRect(UiLayout.Screen);
        for (int i = 0; i < bars.Length; i++)
        {
            PixelRect bar = bars[i];
            PixelRect drawn = limit is { } only ? bar.Intersect(only) : bar;
            if (drawn.IsEmpty)
            {
                continue;
            }
            scissor(drawn);
            Rl.DrawRectangleGradientV(bar.X, 0, bar.Width, windowHeight, Top, Bottom);
            int glow = Math.Min(GlowPixels, (i < 2 ? bar.Width : bar.Height) / 5);
            if (glow <= 0)
            {
                continue;
            }
            switch (i)
            {
                case 0:
                    Rl.DrawRectangleGradientH(sx - glow, sy, glow, sh, NoGlow, Glow);
                    break;
                case 1:
                    Rl.DrawRectangleGradientH(sx + sw, sy, glow, sh, Glow, NoGlow);
                    break;
                case 2:
                    Rl.DrawRectangleGradientV(sx, sy - glow, sw, glow, NoGlow, Glow);
                    break;
                default:
                    Rl.DrawRectangleGradientV(sx, sy + sh, sw, glow, Glow, NoGlow);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
    }
}
