using SkiaSharp;
using Svg.Skia;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// A picture as premultiplied RGBA pixels, rows top down, in native memory until disposed. After
/// <see cref="Trim"/> it holds only the part of the whole picture (<see cref="FullWidth"/> by
/// <see cref="FullHeight"/>) that is not transparent, from (<see cref="Left"/>, <see cref="Top"/>) on.
/// </summary>
public sealed class RasterPicture(int width, int height, nint pixels, Action free) : IDisposable
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public nint Pixels { get; } = pixels;

    public int FullWidth { get; } = width;
    public int FullHeight { get; } = height;
    public int Left { get; private set; }
    public int Top { get; private set; }

    /// <summary>
    /// Drops the transparent rows and columns around what is drawn, keeping one of them on each
    /// side so that smoothing at the edge blends into transparency as it did: a face drawn over a
    /// portrait, or a sun in the corner of a sky, then costs the memory and drawing of its own
    /// pixels. The rows are moved up in place. A wholly transparent picture keeps one pixel.
    /// </summary>
    public unsafe void Trim()
    {
        uint* px = (uint*)Pixels;
        int w = Width, h = Height;
        int x0 = w, x1 = -1, y0 = h, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            uint* row = px + (long)y * w;
            int first = 0;
            while (first < w && (row[first] & AlphaMask) == 0)
            {
                first++;
            }
            if (first == w)
            {
                continue;
            }
            int last = w - 1;
            while ((row[last] & AlphaMask) == 0)
            {
                last--;
            }
            (x0, x1) = (Math.Min(x0, first), Math.Max(x1, last));
            (y0, y1) = (Math.Min(y0, y), y);
        }
        if (x1 < 0)
        {
            (x0, x1, y0, y1) = (0, 0, 0, 0);
        }
        else
        {
            (x0, y0, x1, y1) = (Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(w - 1, x1 + 1), Math.Min(h - 1, y1 + 1));
        }
        int cw = x1 - x0 + 1, ch = y1 - y0 + 1;
        if (cw == w && ch == h)
        {
            return;
        }
        for (int y = 0; y < ch; y++)
        {
            // Each row moves to an earlier place (or stays): the copy may overlap, never run ahead.
            Buffer.MemoryCopy(px + (long)(y0 + y) * w + x0, px + (long)y * cw, (long)cw * 4, (long)cw * 4);
        }
        (Width, Height, Left, Top) = (cw, ch, x0, y0);
    }

    // Pixels are bytes R, G, B, A in memory: alpha is the top byte of a little-endian word.
    private static readonly uint AlphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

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

    /// <summary>
    /// The renderer's resolver: nothing outside the document is loaded (no file, no network),
    /// only what the file itself holds (its own elements, data: pictures), whatever the check let through.
    /// </summary>
    private static readonly Svg.Model.SvgParameters NothingFetched = new(null, null, null,
        new Svg.SvgDocumentLoadOptions { ExternalResources = Svg.SvgExternalResourcePolicy.SameDocumentAndDataOnly });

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
        SKPicture picture = svg.Load(path, NothingFetched) ?? throw new InvalidDataException("not a readable SVG");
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
