namespace WhatFate.Platform.Files;

/// <summary>
/// The one way the game writes a file that must never be seen half written (settings, saves,
/// screenshots, recordings, cache entries, the log's final copy): the bytes go to a temporary
/// file beside the target (<c>NAME.PID.RANDOM.part</c>), are flushed to the disk, checked for
/// their full length, and only then renamed over the target, so a reader sees the old file or
/// the new one, never a mixture. With <c>keepBackup</c> the previous file is first copied to
/// <c>NAME.bak</c> the same way. A failure (full disk, read-only folder) leaves the target as it
/// was, removes the temporary file and is returned as an error: it is never reported as success.
/// </summary>
public static class AtomicFile
{
    public const string PartSuffix = ".part";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; null on success, else what went wrong.</summary>
    public static string? TryWrite(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        byte[] copy = bytes.ToArray();
        return TryWrite(path, stream => stream.Write(copy), keepBackup);
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream; null on success, else what went wrong.</summary>
    public static string? TryWrite(string path, Action<Stream> write, bool keepBackup = false)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "an empty path";
        }
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string temp = TempName(full);
        if (SafeFile.IsSpecial(full))
        {
            // Renaming over it would replace a folder, a device or a FIFO with a file.
            return $"cannot write {path}: it is not a regular file";
        }
        try
        {
            Directory.CreateDirectory(dir);
            long written;
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
                written = stream.Length;
            }
            // A full disk can fail silently inside a native writer: what is on disk must be what was written.
            if (new FileInfo(temp).Length != written)
            {
                throw new IOException("the file on disk is shorter than what was written (is the disk full?)");
            }
            if (keepBackup && File.Exists(full))
            {
                KeepBackup(full);
            }
            if (SafeFile.IsSpecial(full))
            {
                // Something else was put there meanwhile: it is not replaced either.
                TryDelete(temp);
                return $"cannot write {path}: it is not a regular file";
            }
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentOutOfRangeException)
        {
            // (A file larger than the system allows comes as an argument out of range.)
            TryDelete(temp);
            return $"cannot write {path}: {e.Message}";
        }
    }

    /// <summary>
    /// Copies the file about to be replaced to NAME.bak. A backup that cannot be made (a folder
    /// or a device at NAME.bak, a full disk) is given up, and the write goes on without it: a
    /// backup that cannot be kept must never keep the file itself from being written.
    /// </summary>
    private static void KeepBackup(string full)
    {
        string backup = full + ".bak";
        if (SafeFile.IsSpecial(backup))
        {
            return;
        }
        string backupTemp = TempName(backup);
        try
        {
            File.Copy(full, backupTemp, overwrite: false);
            File.Move(backupTemp, backup, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(backupTemp);
        }
    }

    /// <summary>
    /// Moves an already written file (for example one a native library wrote to a temporary
    /// path) into place after checking it is not empty; removes it on failure.
    /// </summary>
    public static string? TryCommit(string writtenPath, string path, long minimumBytes = 1)
    {
        try
        {
            var info = new FileInfo(writtenPath);
            if (!info.Exists || info.Length < minimumBytes)
            {
                TryDelete(writtenPath);
                return $"cannot write {path}: nothing was written (is the disk full?)";
            }
            using (var stream = new FileStream(writtenPath, FileMode.Open, FileAccess.ReadWrite))
            {
                stream.Flush(flushToDisk: true);
            }
            if (SafeFile.IsSpecial(path))
            {
                // Renaming over it would replace a folder, a device or a FIFO with a file.
                TryDelete(writtenPath);
                return $"cannot write {path}: it is not a regular file";
            }
            File.Move(writtenPath, Path.GetFullPath(path), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(writtenPath);
            return $"cannot write {path}: {e.Message}";
        }
    }

    /// <summary>
    /// Moves a file that could not be read out of the way, to <c>NAME.broken-TIME</c> beside it,
    /// so that writing a good file in its place never destroys what the player may want back.
    /// Returns the new path, or null when even that failed (the file then stays where it is).
    /// </summary>
    public static string? KeepAside(string path)
    {
        if (SafeFile.IsSpecial(path))
        {
            // A device, a FIFO or a folder given as a file is refused where it is, never moved.
            return null;
        }
        string aside = $"{path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A temporary path beside <paramref name="path"/>, ending in <see cref="PartSuffix"/>.</summary>
    public static string TempName(string path) =>
        $"{path}.{Environment.ProcessId}.{Random.Shared.Next():x8}{PartSuffix}";

    /// <summary>
    /// Removes temporary files left in <paramref name="dir"/> by writers that were killed, older
    /// than <paramref name="age"/> (so a writer still at work in another process is left alone);
    /// with <paramref name="name"/>, only those of that file (and of its backup).
    /// </summary>
    public static void CleanLeftovers(string dir, TimeSpan age, string? name = null)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                return;
            }
            DateTime before = DateTime.UtcNow - age;
            foreach (string file in Directory.EnumerateFiles(dir, (name is null ? "*" : name + ".*") + PartSuffix))
            {
                if (File.GetLastWriteTimeUtc(file) < before)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are only clutter: try again next time.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the leftover is cleaned at a later start.
        }
    }
}
