namespace WhatFate.Platform.Files;

/// <summary>
/// Where a file really is, links followed, and whether it lies directly in a folder: how a
/// scene is kept inside the scenes folder. The walk asks about each folder on the way up from
/// the file to the top, but never about a root ("/", "C:\", "\\server\share\": nothing above it,
/// and it cannot be a link), and a folder that cannot be inspected (no right to look at it, a
/// file system that does not say) is taken as it stands: it stands the same way in the file's
/// path and in the folder's, so the comparison holds. Only the file itself must be inspectable.
/// </summary>
public static class RealPath
{
    /// <summary>
    /// The final target of the link at a full path, as a full path, or null when it is no link.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// path cannot be inspected.
    /// </summary>
    public delegate string? LinkReader(string path);

    /// <summary>The most links one walk follows before it gives up (a loop of folder links).</summary>
    public const int MaxLinks = 40;

    /// <summary>The real path of <paramref name="path"/> on this machine's file system.</summary>
    public static string Of(string path) => Of(Path.GetFullPath(path), FinalTarget);

    /// <summary>The real path of the full path <paramref name="full"/>, asking <paramref name="links"/> about each step.</summary>
    public static string Of(string full, LinkReader links)
    {
        int followed = 0;
        return Resolve(full, links, isFolder: false, ref followed);
    }

    private static string Resolve(string full, LinkReader links, bool isFolder, ref int followed)
    {
        string? parent = Path.GetDirectoryName(full);
        if (parent is null)
        {
            return full;
        }
        string? target;
        try
        {
            target = links(full);
        }
        catch (Exception e) when (isFolder && e is IOException or UnauthorizedAccessException)
        {
            target = null;
        }
        if (target is not null)
        {
            if (++followed > MaxLinks)
            {
                throw new IOException($"more than {MaxLinks} links on the way to {full}");
            }
            full = Path.GetFullPath(target);
            parent = Path.GetDirectoryName(full);
            if (parent is null)
            {
                return full;
            }
        }
        // Resolve links in the folders above too, so a linked scenes folder compares equal.
        return Path.Combine(Resolve(parent, links, isFolder: true, ref followed), Path.GetFileName(full));
    }

    /// <summary>What this machine's file system says: the final target of a link, or null.</summary>
    public static string? FinalTarget(string full)
    {
        FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
        if (info.LinkTarget is null)
        {
            return null;
        }
        FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? null : Path.GetFullPath(target.FullName);
    }

    /// <summary>How a platform writes paths: its separators, whether names differ by case, and whether it has the "\\?\" prefixes.</summary>
    public sealed record Style(char[] Separators, StringComparison Comparison, bool DevicePrefixes)
    {
        public static readonly Style Unix = new(['/'], StringComparison.Ordinal, DevicePrefixes: false);

        /// <summary>NTFS names match whatever their case; "/" is "\\"; "\\?\" and "\\?\UNC\" spell the same paths as without.</summary>
        public static readonly Style Windows = new(['\\', '/'], StringComparison.OrdinalIgnoreCase, DevicePrefixes: true);

        public static Style Current => OperatingSystem.IsWindows() ? Windows : Unix;
    }

    /// <summary>Whether the full path <paramref name="file"/> names an entry directly in the folder <paramref name="folder"/>.</summary>
    public static bool LiesDirectlyIn(string file, string folder, Style style)
    {
        string f = Plain(file, style);
        string d = Plain(folder, style).TrimEnd(style.Separators);
        if (f.Length <= d.Length + 1 || !f.StartsWith(d, style.Comparison) || Array.IndexOf(style.Separators, f[d.Length]) < 0)
        {
            return false;
        }
        string name = f[(d.Length + 1)..];
        return name.IndexOfAny(style.Separators) < 0 && name is not "." and not "..";
    }

    private static string Plain(string path, Style style)
    {
        if (!style.DevicePrefixes)
        {
            return path;
        }
        path = path.Replace('/', '\\');
        if (path.StartsWith(@"\\?\UNC\", StringComparison.OrdinalIgnoreCase))
        {
            return @"\\" + path[8..];
        }
        return path.StartsWith(@"\\?\", StringComparison.Ordinal) ? path[4..] : path;
    }
}
