using System.Runtime.InteropServices;

namespace WhatFate.Platform.Files;

/// <summary>
/// The one way the game reads a file it did not write in this run (content, fonts, input files,
/// settings, saves, cache entries): regular files only, never more than a cap. The size comes
/// from the file system before the file is opened, and no more than that is ever read, so a
/// FIFO (which would block on open), a device such as /dev/zero (endless) or a symlink to one is
/// refused without being opened: such files report no size. Never throws for a bad file; the
/// error says what was wrong in words a player can read.
/// </summary>
public static class SafeFile
{
    /// <summary>A cap for small text files the game reads: settings, saves, input files, scenes.</summary>
    public const long TextCapBytes = 16L << 20;

    /// <summary>What kept a file from being read, for a caller that tells the player in their own language.</summary>
    public enum Refusal { None, NoPath, NotAFile, Missing, Empty, TooLarge, Unreadable }

    /// <summary>The bytes of the file at <paramref name="path"/>, or null with <paramref name="error"/> set.</summary>
    public static byte[]? TryReadAllBytes(string path, long capBytes, out string? error, bool allowEmpty = false) =>
        TryReadAllBytes(path, capBytes, out error, out _, allowEmpty);

    /// <summary>As the other overload, and <paramref name="why"/> says what kind of fault <paramref name="error"/> describes.</summary>
    public static byte[]? TryReadAllBytes(string path, long capBytes, out string? error, out Refusal why, bool allowEmpty = false)
    {
        if (Check(path, capBytes, out long length, out error, out why, allowEmpty) is false)
        {
            return null;
        }
        if (length == 0)
        {
            // Nothing to read, and never opened: a special file that slipped past the type check still cannot block or flood.
            return [];
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            // Read what the file system promised and no more: a file that grows meanwhile is cut at its size.
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0)
                {
                    Array.Resize(ref bytes, read); // shrank meanwhile
                    break;
                }
                read += n;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = $"cannot read {path}: {e.Message}";
            why = Refusal.Unreadable;
            return null;
        }
    }

    /// <summary>The file's text as UTF-8 (a byte order mark is skipped), or null with <paramref name="error"/> set.</summary>
    public static string? TryReadAllText(string path, long capBytes, out string? error, bool allowEmpty = false) =>
        TryReadAllText(path, capBytes, out error, out _, allowEmpty);

    /// <summary>As the other overload, and <paramref name="why"/> says what kind of fault <paramref name="error"/> describes.</summary>
    public static string? TryReadAllText(string path, long capBytes, out string? error, out Refusal why, bool allowEmpty = false)
    {
        byte[]? bytes = TryReadAllBytes(path, capBytes, out error, out why, allowEmpty);
        if (bytes is null)
        {
            return null;
        }
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Whether <paramref name="path"/> names a regular file of at most <paramref name="capBytes"/>,
    /// without opening it. An empty regular file cannot be told apart from a special file by its
    /// size alone; both are refused as "empty or not a regular file" unless <paramref name="allowEmpty"/>.
    /// </summary>
    public static bool Check(string path, long capBytes, out long length, out string? error, bool allowEmpty = false) =>
        Check(path, capBytes, out length, out error, out _, allowEmpty);

    /// <summary>As the other overload, and <paramref name="why"/> says what kind of fault <paramref name="error"/> describes.</summary>
    public static bool Check(string path, long capBytes, out long length, out string? error, out Refusal why, bool allowEmpty = false)
    {
        length = 0;
        why = Refusal.None;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "an empty path";
            why = Refusal.NoPath;
            return false;
        }
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                // Follow the link to what it finally names: that is what would be read.
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not FileInfo file || !file.Exists)
                {
                    error = $"{path} is a link to something that is not a file";
                    why = Refusal.NotAFile;
                    return false;
                }
                info = file;
            }
            if (Directory.Exists(path))
            {
                error = $"{path} is a folder, not a file";
                why = Refusal.NotAFile;
                return false;
            }
            if (!info.Exists)
            {
                error = $"{path} does not exist";
                why = Refusal.Missing;
                return false;
            }
            if (Kind(info.FullName) is FileKind.Special)
            {
                error = $"{path} is not a regular file";
                why = Refusal.NotAFile;
                return false;
            }
            length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path}: {e.Message}";
            why = Refusal.Unreadable;
            return false;
        }
        if (length == 0 && !allowEmpty)
        {
            error = $"{path} is empty or not a regular file";
            why = Refusal.Empty;
            return false;
        }
        if (length > capBytes)
        {
            error = $"{path} is too large ({length / 1024} KiB; at most {capBytes / 1024} KiB)";
            why = Refusal.TooLarge;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Whether something other than a regular file (a folder, a device, a FIFO, a socket) is at
    /// <paramref name="path"/>, links followed: a writer must never replace one.
    /// </summary>
    public static bool IsSpecial(string path) =>
        Directory.Exists(path) || (File.Exists(path) && Kind(Path.GetFullPath(path)) is FileKind.Special);

    private enum FileKind { Regular, Special, Unknown }

    /// <summary>
    /// What the file finally named by <paramref name="path"/> is, asked of the system without
    /// opening it (Linux's statx, whose record has the same layout on every architecture).
    /// Unknown elsewhere, where the size rule alone keeps special files out.
    /// </summary>
    private static FileKind Kind(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return FileKind.Unknown;
        }
        try
        {
            const int AtCurrentDirectory = -100;
            const uint WantType = 0x1;
            var record = new byte[256];
            if (statx(AtCurrentDirectory, path, 0, WantType, record) != 0 || (BitConverter.ToUInt32(record, 0) & WantType) == 0)
            {
                return FileKind.Unknown;
            }
            const int TypeBits = 0xF000, RegularFile = 0x8000;
            return (BitConverter.ToUInt16(record, 28) & TypeBits) == RegularFile ? FileKind.Regular : FileKind.Special;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Unknown;
        }
    }

#pragma warning disable SYSLIB1054 // a plain import: the record is a byte array, nothing to generate
    [DllImport("libc", SetLastError = false)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] record);
#pragma warning restore SYSLIB1054
}
