using SkiaSharp;
using Svg.Skia;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Raylib;

/// <summary>A picture as premultiplied RGBA pixels, rows top down, in native memory until disposed.</summary>
public sealed class RasterPicture(int width, int height, nint pixels, Action free) : IDisposable
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public nint Pixels { get; } = pixels;

    public void Dispose() => free();
}

/// <summary>
/// Turns a picture file into pixels: an SVG is drawn at a scale of its own size (its size is in
/// reference units, so the window's pixel scale gives sharp art); a PNG is decoded as it is.
/// The file must first pass <see cref="PictureCheck"/> (size, nesting, references, declared
/// pixels), so the renderer never sees what could hang it or reach outside the art folder.
/// Safe to call from any thread. Throws on a file that cannot be read or drawn.
/// </summary>
public static class PictureRaster
{
    public const int MaxSide = 4096;

    /// <param name="artDir">The folder the picture may refer into; the picture's own folder by default.</param>
    public static RasterPicture Rasterise(string path, float scale, string? artDir = null)
    {
        artDir ??= Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (PictureCheck.Check(path, artDir) is [var first, ..])
        {
            throw new InvalidDataException(first.Where == "$" ? first.Problem : $"{first.Where}: {first.Problem}");
        }
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            byte[] bytes = SafeFile.TryReadAllBytes(path, PictureCheck.MaxPngBytes, out string? error) ?? throw new IOException(error);
            using SKBitmap decoded = SKBitmap.Decode(bytes) ?? throw new InvalidDataException("not a readable PNG");
            using SKImage image = SKImage.FromBitmap(decoded);
            return Draw(decoded.Width, decoded.Height, canvas => canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear)));
        }
        using var svg = new SKSvg();
        SKPicture picture = svg.Load(path) ?? throw new InvalidDataException("not a readable SVG");
        SKRect box = picture.CullRect;
        if (box.Width <= 0 || box.Height <= 0)
        {
            throw new InvalidDataException("the SVG has no size");
        }
        float s = MathF.Min(scale, MaxSide / MathF.Max(box.Width, box.Height));
        int w = Math.Max(1, (int)MathF.Ceiling(box.Width * s));
        int h = Math.Max(1, (int)MathF.Ceiling(box.Height * s));
        return Draw(w, h, canvas =>
        {
            canvas.Scale(w / box.Width, h / box.Height);
            canvas.Translate(-box.Left, -box.Top);
            canvas.DrawPicture(picture);
        });
    }

    private static RasterPicture Draw(int w, int h, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
            canvas.Flush();
        }
        return new RasterPicture(w, h, bitmap.GetPixels(), bitmap.Dispose);
    }
}
