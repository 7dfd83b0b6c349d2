using System.Security.Cryptography;
using System.Text;
using Raylib_cs;
using WhatFate.Platform.Files;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Rasterised pictures kept on disk between runs (as PNG files holding premultiplied pixels),
/// keyed by the picture file's path, size, time of change and the pixel scale: a later start
/// at the same window size reads them back without loading the SVG renderer at all. The
/// folder is WHATFATE_CACHE_DIR, else the user's cache folder; WHATFATE_CACHE_DIR=off turns it off.
/// Any thread; a failure to read or write only means rasterising again.
/// </summary>
public sealed class PictureDiskCache
{
    public const string Variable = "WHATFATE_CACHE_DIR";

    /// <summary>Part of every key: changes whenever what is kept changes, so old files are never misread.</summary>
    private const string KeyVersion = "premultiplied-rgba-1";

    /// <summary>Past this many files the older half is removed.</summary>
    private const int MaxFiles = 400;

    private readonly string? _dir;

    public PictureDiskCache(string? dir) => _dir = dir;

    public static PictureDiskCache FromEnvironment()
    {
        string? given = Environment.GetEnvironmentVariable(Variable);
        if (given == "off")
        {
            return new PictureDiskCache(null);
        }
        if (!string.IsNullOrEmpty(given))
        {
            return new PictureDiskCache(given);
        }
        return new PictureDiskCache(Path.Combine(UserFolders.ForThisUser().Cache, "pictures"));
    }

    /// <summary>The cached pixels of that picture at that scale, or null.</summary>
    public RasterPicture? Read(string path, float scale)
    {
        string? file = FileFor(path, scale);
        if (file is null || !File.Exists(file))
        {
            return null;
        }
        RlImage image = Rl.LoadImage(file);
        if (!Rl.IsImageValid(image) || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Rl.UnloadImage(image);
            return null;
        }
        unsafe
        {
            return new RasterPicture(image.Width, image.Height, (nint)image.Data, () => Rl.UnloadImage(image));
        }
    }

    public void Write(string path, float scale, RasterPicture picture)
    {
        string? file = FileFor(path, scale);
        if (file is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(_dir!);
            string partial = file + "." + Environment.ProcessId + ".part.png";
            unsafe
            {
                var image = new RlImage
                {
                    Data = (void*)picture.Pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                if (!Rl.ExportImage(image, partial))
                {
                    return;
                }
            }
            File.Move(partial, file, overwrite: true);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not cached this time; the picture is drawn all the same.
        }
    }

    private string? FileFor(string path, float scale)
    {
        if (_dir is null)
        {
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            string key = FormattableString.Invariant($"{KeyVersion}|{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{scale:0.0000}");
            string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24].ToLowerInvariant();
            return Path.Combine(_dir, Path.GetFileNameWithoutExtension(path) + "-" + hash + ".png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Trim()
    {
        var files = new DirectoryInfo(_dir!).GetFiles("*.png");
        if (files.Length <= MaxFiles)
        {
            return;
        }
        foreach (FileInfo f in files.OrderBy(f => f.LastWriteTimeUtc).Take(files.Length / 2))
        {
            f.Delete();
        }
    }
}
