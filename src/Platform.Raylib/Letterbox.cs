using System.Numerics;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The 1080 x 1920 reference screen (y up) scaled uniformly to fit a window of pixels (y down)
/// and centred, with bars on the sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / UiLayout.ReferenceWidth, windowHeight / UiLayout.ReferenceHeight);
        scale = MathF.Max(scale, 1e-3f);
        return new Letterbox(scale,
            (windowWidth - UiLayout.ReferenceWidth * scale) / 2f,
            (windowHeight - UiLayout.ReferenceHeight * scale) / 2f);
    }

    /// <summary>Reference units (y up) to window pixels (y down), as a matrix to append to a world matrix.</summary>
    public Matrix3x2 ToScreen => new(Scale, 0, 0, -Scale, OffsetX, OffsetY + UiLayout.ReferenceHeight * Scale);

    public Vector2 ToPixels(Vector2 reference) => Vector2.Transform(reference, ToScreen);

    /// <summary>A window pixel (y down) to reference units (y up); outside the screen when in a bar.</summary>
    public Vector2 ToReference(Vector2 pixel) =>
        new((pixel.X - OffsetX) / Scale, UiLayout.ReferenceHeight - (pixel.Y - OffsetY) / Scale);

    /// <summary>An axis-aligned reference rectangle as whole window pixels: x, y (top), width, height.</summary>
    public (int X, int Y, int Width, int Height) PixelRect(RectF r)
    {
        int x0 = (int)MathF.Round(OffsetX + r.X * Scale);
        int x1 = (int)MathF.Round(OffsetX + r.XMax * Scale);
        int y0 = (int)MathF.Round(OffsetY + (UiLayout.ReferenceHeight - r.YMax) * Scale);
        int y1 = (int)MathF.Round(OffsetY + (UiLayout.ReferenceHeight - r.Y) * Scale);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
