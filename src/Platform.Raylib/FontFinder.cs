/*
 * Picks a font path for a family by asking fontconfig's fc-match first, then trying a fixed list
 * in order. Both public finders share one private method, and every candidate must pass
 * IsTrueType, which looks at the path and not the content. Nothing is cached: each call off
 * Windows tries to start the program again.
 */
using System.Diagnostics;

namespace WhatFate.Platform.Raylib;

/// <summary>Finds the system's sans-serif (or serif) TrueType font: fontconfig's choice, then well-known files.</summary>
public static class FontFinder
{
    /// <summary>
    /// The order is the preference. Paths of other systems simply do not exist, so one list serves
    /// them all.
    /// </summary>
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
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
        @"C:\Windows\Fonts\georgia.ttf",
        @"C:\Windows\Fonts\times.ttf",
        "/System/Library/Fonts/Supplemental/Georgia.ttf",
        "/Library/Fonts/Georgia.ttf",
    ];

    /// <summary>The sans-serif font file to use, or null when there is none (the built-in font is used then).</summary>
    public static string? Find() => Find("sans", KnownFiles);

    /// <summary>The serif font file for reading text, or null when there is none (the sans-serif font is used then).</summary>
    public static string? FindSerif() => Find("serif", KnownSerifFiles);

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

    private static string? FontconfigMatch(string family)
    {
        // Windows goes straight to the known files.
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            // The format makes fc-match print only the file path. Redirecting output requires
            // UseShellExecute to be off.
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
            // Output is read to its end before the wait, so fc-match cannot stall on a full output
            // pipe while this waits for its exit.
            string file = p.StandardOutput.ReadToEnd().Trim();
            // The path counts only if the program then exits within 2 seconds with code 0 and
            // printed something.
            return p.WaitForExit(2000) && p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Starting a program that is not installed throws Win32Exception; null sends the
            // caller on to the known files.
            return null;
        }
    }
}
