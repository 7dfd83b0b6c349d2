using System.Diagnostics;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Finds the system's sans-serif (or serif) TrueType font: on Windows the fonts the system has
/// registered, by family in order of preference, then well-known files of its fonts folder;
/// elsewhere fontconfig's choice, then well-known files.
/// </summary>
public static class FontFinder
{
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Geneva.ttf",
    ];

    private static readonly string[] KnownSerifFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/TTF/DejaVuSerif.ttf",
        "/usr/share/fonts/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/dejavu-serif-fonts/DejaVuSerif.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSerif-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSerif-Regular.ttf",
        "/usr/share/fonts/noto/NotoSerif-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Georgia.ttf",
        "/Library/Fonts/Georgia.ttf",
    ];

    /// <summary>Windows' families, as its font registry names them, and the files they come in.</summary>
    public static readonly (string Family, string File)[] WindowsSans =
    [
        ("Segoe UI", "segoeui.ttf"), ("Arial", "arial.ttf"), ("Tahoma", "tahoma.ttf"), ("Verdana", "verdana.ttf"),
        ("DejaVu Sans", "DejaVuSans.ttf"), ("Noto Sans", "NotoSans-Regular.ttf"), ("Liberation Sans", "LiberationSans-Regular.ttf"),
    ];

    private static readonly (string Family, string File)[] WindowsSerif =
    [
        ("Georgia", "georgia.ttf"), ("Times New Roman", "times.ttf"),
        ("DejaVu Serif", "DejaVuSerif.ttf"), ("Noto Serif", "NotoSerif-Regular.ttf"), ("Liberation Serif", "LiberationSerif-Regular.ttf"),
    ];

    /// <summary>The sans-serif font file to use, or null when there is none (the built-in font is used then).</summary>
    public static string? Find() => OperatingSystem.IsWindows() ? WindowsFont(WindowsSans) : Find("sans", KnownFiles);

    /// <summary>The serif font file for reading text, or null when there is none (the sans-serif font is used then).</summary>
    public static string? FindSerif() => OperatingSystem.IsWindows() ? WindowsFont(WindowsSerif) : Find("serif", KnownSerifFiles);

    private static string? WindowsFont((string Family, string File)[] families)
    {
        string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (fonts.Length == 0)
        {
            fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
        }
        return Choose(families, RegisteredFonts(), fonts, IsTrueType);
    }

    /// <summary>
    /// The first family, in order, whose registered file (a bare name lies in the fonts folder) or
    /// well-known file there is a TrueType font; null when none is.
    /// </summary>
    public static string? Choose((string Family, string File)[] families, IReadOnlyDictionary<string, string> registered,
        string fontsFolder, Func<string, bool> isFont)
    {
        foreach ((string family, string file) in families)
        {
            if (registered.TryGetValue(family + " (TrueType)", out string? value) && value.Length > 0)
            {
                string path = IsFullWindowsPath(value) ? value : $@"{fontsFolder}\{value}";
                if (isFont(path))
                {
                    return path;
                }
            }
            string known = $@"{fontsFolder}\{file}";
            if (isFont(known))
            {
                return known;
            }
        }
        return null;
    }

    private static bool IsFullWindowsPath(string path) =>
        path.StartsWith(@"\\", StringComparison.Ordinal) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/');

    /// <summary>
    /// The fonts Windows knows, by registry name ("Arial (TrueType)") to file: the user's own first
    /// (installed for one user, with full paths), then the machine's. Empty when the registry cannot be read.
    /// </summary>
    private static Dictionary<string, string> RegisteredFonts()
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!OperatingSystem.IsWindows())
        {
            return found;
        }
        const string key = @"SOFTWARE\Microsoft\Windows NT\CurrentVersion\Fonts";
        foreach (Microsoft.Win32.RegistryKey hive in new[] { Microsoft.Win32.Registry.CurrentUser, Microsoft.Win32.Registry.LocalMachine })
        {
            try
            {
                using Microsoft.Win32.RegistryKey? fonts = hive.OpenSubKey(key);
                foreach (string name in fonts?.GetValueNames() ?? [])
                {
                    if (fonts!.GetValue(name) is string file)
                    {
                        found.TryAdd(name, file);
                    }
                }
            }
            catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
            {
                // A key the user may not read: the well-known files remain.
            }
        }
        return found;
    }

    /// <summary>
    /// Fontconfig answers with its nearest match, which may be a format not accepted here, so its
    /// answer is tested like the listed files.
    /// </summary>
    private static string? Find(string family, string[] known)
    {
        string? matched = FontconfigMatch(family);
        if (matched is not null && IsTrueType(matched))
        {
            return matched;
        }
        return known.FirstOrDefault(IsTrueType);
    }

    /// <summary>
    /// Goes by extension in any letter case, so a .ttc collection is passed over, a kind FontCheck
    /// refuses too.
    /// </summary>
    public static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private const int FontconfigMilliseconds = 2000;

    private static string? FontconfigMatch(string family)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }
            // Both streams are read at once (a user's fonts.conf can make fc-match write more
            // warnings than a pipe holds, and it would wait on us for ever), and not for long.
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> warnings = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(FontconfigMilliseconds) || !output.Wait(FontconfigMilliseconds))
            {
                p.Kill();
                return null;
            }
            _ = warnings.Wait(FontconfigMilliseconds);
            string file = output.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null;
        }
    }
}
