using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using System.Text.RegularExpressions;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Rasterised pictures kept on disk between runs, keyed by a hash of the picture file's bytes
/// and the pixel scale: a later start at the same window size reads them back without loading
/// the SVG renderer at all. The folder is WHATFATE_CACHE_DIR, else the user's cache folder;
/// WHATFATE_CACHE_DIR=off turns it off. Any thread; a failure to read or write only means
/// rasterising again.
/// <para>
/// An entry (NAME-KEY.pix) is a header (a magic, the hash of its key, width, height, format, a
/// hash of its pixels) and the premultiplied RGBA pixels, written atomically. On read it must
/// be a regular file (not a link, FIFO or device) of exactly the size its header gives, for
/// the same key, with pixels that hash to the same value; anything else is ignored, removed
/// (the name is ours) and rasterised again.
/// </para>
/// </summary>
public sealed partial class PictureDiskCache
{
    public const string Variable = "WHATFATE_CACHE_DIR";

    /// <summary>Part of every key: changes whenever what is kept changes, so old files are never misread.</summary>
    private const string KeyVersion = "premultiplied-rgba-3";

    private static ReadOnlySpan<byte> Magic => "WFPIX03\n"u8;

    // 128-bit XXH3: entries are checked against a torn or damaged file, not an attacker (the
    // folder is the player's own), and a cryptographic hash would load the system's TLS library
    // into every start.
    private const int HashBytes = 16;
    private const int HeaderBytes = 8 + HashBytes + 12 + HashBytes;
    private const uint FormatPremultipliedRgba = 1;

    /// <summary>The largest entry: a picture of the largest side in both directions.</summary>
    private const long MaxEntryBytes = HeaderBytes + 4L * PictureRaster.MaxSide * PictureRaster.MaxSide;

    /// <summary>Past this many entries the older half is removed.</summary>
    private const int MaxFiles = 400;

    private readonly string? _dir;
    private readonly Action<string>? _note;
    private int _noted;

    /// <param name="note">Told once, quietly, when entries cannot be written (a read-only or full folder).</param>
    public PictureDiskCache(string? dir, Action<string>? note = null)
    {
        _dir = dir;
        _note = note;
        if (dir is not null)
        {
            CleanLeftovers(dir);
        }
    }

    public string? Folder => _dir;

    public static PictureDiskCache FromEnvironment(Action<string>? note = null)
    {
        string? given = Environment.GetEnvironmentVariable(Variable);
        if (given == "off")
        {
            return new PictureDiskCache(null);
        }
        if (!string.IsNullOrEmpty(given))
        {
            return new PictureDiskCache(given, note);
        }
        return new PictureDiskCache(Path.Combine(UserFolders.ForThisUser().Cache, "pictures"), note);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+-[0-9a-f]{24}\\.(pix|png)$")]
    private static partial Regex OurName();

    /// <summary>The cached pixels of that picture at that scale, or null.</summary>
    public RasterPicture? Read(string path, float scale)
    {
        if (Key(path, scale) is not { } key)
        {
            return null;
        }
        string file = key.File;
        FileInfo info;
        try
        {
            info = new FileInfo(file);
            if (!info.Exists && info.LinkTarget is null)
            {
                return null;
            }
            if (info.LinkTarget is not null || SafeFile.IsSpecial(file))
            {
                Remove(file); // a link, a FIFO or a device under our name: never opened
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (ReadEntry(file, key.Hash) is not { } picture)
        {
            Remove(file);
            return null;
        }
        return picture;
    }

    /// <summary>
    /// The picture of an entry when it is whole and for this key; null otherwise. The pixels are
    /// read straight into the native block the texture is made from: a picture passes through
    /// memory once, not three times.
    /// </summary>
    private static unsafe RasterPicture? ReadEntry(string file, byte[] keyHash)
    {
        if (!SafeFile.Check(file, MaxEntryBytes, out long length, out _))
        {
            return null;
        }
        void* native = null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) != HeaderBytes
                || Header(header, keyHash) is not { } size2d || length != HeaderBytes + 4L * size2d.W * size2d.H)
            {
                return null;
            }
            (int w, int h) = size2d;
            int size = 4 * w * h;
            native = NativeMemory.Alloc((nuint)size);
            var pixels = new Span<byte>(native, size);
            if (stream.ReadAtLeast(pixels, size, throwOnEndOfStream: false) != size
                || !XxHash128.Hash(pixels).AsSpan().SequenceEqual(header.Slice(8 + HashBytes + 12, HashBytes)))
            {
                return null;
            }
            nint kept = (nint)native;
            native = null; // the picture frees it now
            return new RasterPicture(w, h, kept, () => NativeMemory.Free((void*)kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            NativeMemory.Free(native); // a block read but not kept (null: nothing)
        }
    }

    /// <summary>The width and height an entry's header gives, when it is of this format and key; null otherwise.</summary>
    private static (int W, int H)? Header(ReadOnlySpan<byte> b, byte[] keyHash)
    {
        if (!b[..8].SequenceEqual(Magic) || !b.Slice(8, HashBytes).SequenceEqual(keyHash))
        {
            return null;
        }
        int at = 8 + HashBytes;
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]), h = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
        uint format = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]);
        if (format != FormatPremultipliedRgba || w == 0 || h == 0 || w > PictureRaster.MaxSide || h > PictureRaster.MaxSide)
        {
            return null;
        }
        return ((int)w, (int)h);
    }

    public void Write(string path, float scale, RasterPicture picture)
    {
        if (Key(path, scale) is not { } key)
        {
            return;
        }
        long length = 4L * picture.Width * picture.Height;
        var bytes = new byte[HeaderBytes + length];
        unsafe
        {
            new ReadOnlySpan<byte>((void*)picture.Pixels, (int)length).CopyTo(bytes.AsSpan(HeaderBytes));
        }
        Magic.CopyTo(bytes);
        key.Hash.CopyTo(bytes, 8);
        int at = 8 + HashBytes;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), (uint)picture.Width);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 4), (uint)picture.Height);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 8), FormatPremultipliedRgba);
        XxHash128.Hash(bytes.AsSpan(HeaderBytes)).CopyTo(bytes, at + 12);
        if (AtomicFile.TryWrite(key.File, bytes) is { } error)
        {
            if (Interlocked.Exchange(ref _noted, 1) == 0)
            {
                _note?.Invoke($"pictures are not kept for the next start ({error}); they are drawn all the same");
            }
            return;
        }
        Trim();
    }

    /// <summary>The entry's file and the hash of its key (the picture's bytes, the scale, the format), or null when the picture cannot be read.</summary>
    private (string File, byte[] Hash)? Key(string path, float scale)
    {
        if (_dir is null)
        {
            return null;
        }
        byte[]? source = SafeFile.TryReadAllBytes(path, PictureCheck.MaxPngBytes, out _);
        if (source is null)
        {
            return null;
        }
        string key = FormattableString.Invariant($"{KeyVersion}|{Convert.ToHexString(XxHash128.Hash(source))}|{scale:0.0000}");
        byte[] hash = XxHash128.Hash(Encoding.UTF8.GetBytes(key));
        string name = Path.GetFileNameWithoutExtension(path) + "-" + Convert.ToHexString(hash)[..24].ToLowerInvariant() + ".pix";
        return (Path.Combine(_dir, name), hash);
    }

    /// <summary>Removes temporary files of killed writers and entries of the older format, both ours by their names.</summary>
    private static void CleanLeftovers(string dir)
    {
        AtomicFile.CleanLeftovers(dir, TimeSpan.FromMinutes(5));
        try
        {
            if (Directory.Exists(dir))
            {
                foreach (string old in Directory.EnumerateFiles(dir, "*.png"))
                {
                    if (OurName().IsMatch(Path.GetFileName(old)))
                    {
                        Remove(old);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only clutter: next time.
        }
    }

    private static void Remove(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is; it is ignored again next time.
        }
    }

    private void Trim()
    {
        try
        {
            FileInfo[] files = new DirectoryInfo(_dir!).GetFiles("*.pix").Where(f => OurName().IsMatch(f.Name)).ToArray();
            if (files.Length <= MaxFiles)
            {
                return;
            }
            foreach (FileInfo f in files.OrderBy(f => f.LastWriteTimeUtc).Take(files.Length / 2))
            {
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full cache is only slower to search.
        }
    }
}
