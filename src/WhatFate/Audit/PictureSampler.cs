using System.Runtime.InteropServices;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.Audit;

/// <summary>
/// The pictures of content/art as small rasters, for reading the colour drawn at a point: each
/// picture is drawn once, at a tenth of its reference size (enough for the average behind a
/// line of text), and kept. A picture that cannot be drawn reads as the window's placeholder.
/// </summary>
public sealed class PictureSampler(ContentLibrary content, float scale = 0.1f)
{
    private static readonly Color Placeholder = new(1f, 0f, 1f, 1f);
    private readonly Dictionary<string, Raster?> _pictures = new(StringComparer.Ordinal);

    private sealed record Raster(int Width, int Height, byte[] Rgba)
    {
        public float Aspect => Width / (float)Height;
    }

    /// <summary>The picture's own width over height, or 0 when it cannot be drawn.</summary>
    public float Aspect(string name) => Get(name)?.Aspect ?? 0f;

    /// <summary>
    /// The premultiplied colour of the picture at (u, v), both 0 to 1 from its top left corner:
    /// the nearest pixel. The placeholder's colour for a picture that cannot be drawn.
    /// </summary>
    public Color At(string name, float u, float v)
    {
        if (Get(name) is not { } r)
        {
            return Placeholder;
        }
        int x = Math.Clamp((int)(u * r.Width), 0, r.Width - 1);
        int y = Math.Clamp((int)(v * r.Height), 0, r.Height - 1);
        int i = (y * r.Width + x) * 4;
        return new Color(r.Rgba[i] / 255f, r.Rgba[i + 1] / 255f, r.Rgba[i + 2] / 255f, r.Rgba[i + 3] / 255f);
    }

    private Raster? Get(string name)
    {
        if (_pictures.TryGetValue(name, out Raster? raster))
        {
            return raster;
        }
        raster = null;
        if (content.ArtPath(name) is { } path)
        {
            try
            {
                using RasterPicture picture = PictureRaster.Rasterise(path, scale, content.ArtDir);
                var bytes = new byte[picture.Width * picture.Height * 4];
                Marshal.Copy(picture.Pixels, bytes, 0, bytes.Length);
                raster = new Raster(picture.Width, picture.Height, bytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                raster = null;
            }
        }
        _pictures[name] = raster;
        return raster;
    }
}
