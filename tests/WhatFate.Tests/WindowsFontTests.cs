/*
 * Checks which font path FontFinder.Choose returns for FontFinder.WindowsSans when the registry
 * and the disk are both replaced by table data. Each row of Machines feeds one run of the theory,
 * which turns its registry strings into a dictionary and its font list into a file test, then
 * compares the path found with the row's last value.
 */
using WhatFate.Platform.Raylib;

namespace WhatFate.Tests;

/// <summary>
/// How the Windows build picks its font from what the system has registered (the registry's font
/// list, as names to files) and its fonts folder, on a made-up machine.
/// </summary>
public sealed class WindowsFontTests
{
    private const string Fonts = @"D:\Win\Fonts";

    /// <summary>
    /// A bare file name is expected back joined to the Fonts folder, a full path unchanged, and
    /// null stands for no font. In the third row both families are registered but only arial.ttf is
    /// listed as a font, so Segoe UI is passed over for Arial.
    /// </summary>
    public static TheoryData<string, string[], string[], string?> Machines => new()
    {
        // what, registry entries (NAME=FILE), files that are TrueType fonts, the font chosen
        { "a usual machine: Segoe UI, registered by its bare file name", ["Segoe UI (TrueType)=segoeui.ttf", "Arial (TrueType)=arial.ttf"],
            [$@"{Fonts}\segoeui.ttf", $@"{Fonts}\arial.ttf"], $@"{Fonts}\segoeui.ttf" },
        { "a font installed for one user has a full path", ["Segoe UI (TrueType)=C:\\Users\\p\\AppData\\Local\\Microsoft\\Windows\\Fonts\\segoeui.ttf"],
            ["C:\\Users\\p\\AppData\\Local\\Microsoft\\Windows\\Fonts\\segoeui.ttf"], "C:\\Users\\p\\AppData\\Local\\Microsoft\\Windows\\Fonts\\segoeui.ttf" },
        { "a registered file that is gone: the next family", ["Segoe UI (TrueType)=segoeui.ttf", "Arial (TrueType)=arial.ttf"],
            [$@"{Fonts}\arial.ttf"], $@"{Fonts}\arial.ttf" },
        { "a registry that cannot be read: the fonts folder's well-known files", [], [$@"{Fonts}\tahoma.ttf"], $@"{Fonts}\tahoma.ttf" },
        { "a font collection is no TrueType file", ["Segoe UI (TrueType)=segoeui.ttc"], [], null },
        { "only the host's fonts, as Wine registers them", ["DejaVu Sans (TrueType)=Z:\\usr\\share\\fonts\\truetype\\dejavu\\DejaVuSans.ttf"],
            ["Z:\\usr\\share\\fonts\\truetype\\dejavu\\DejaVuSans.ttf"], "Z:\\usr\\share\\fonts\\truetype\\dejavu\\DejaVuSans.ttf" },
        { "Segoe UI comes before a font the player added", ["DejaVu Sans (TrueType)=DejaVuSans.ttf", "Segoe UI (TrueType)=segoeui.ttf"],
            [$@"{Fonts}\DejaVuSans.ttf", $@"{Fonts}\segoeui.ttf"], $@"{Fonts}\segoeui.ttf" },
        { "no font at all", [], [], null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_first_family_that_has_a_font_file_is_chosen(string what, string[] registry, string[] fonts, string? chosen)
    {
        // Splits at the first '=' only, so a later one stays in the file part. Two names in a row
        // that differ only in case would make ToDictionary throw.
        var registered = registry.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);
        // The lambda stands in for looking at the disk: a path counts only when the row lists it
        // and it ends in .ttf, whatever its case.
        string? found = FontFinder.Choose(FontFinder.WindowsSans, registered, Fonts,
            path => fonts.Contains(path, StringComparer.OrdinalIgnoreCase) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
        Assert.True(chosen == found, $"{what}: expected {chosen ?? "none"}, got {found ?? "none"}");
    }
}
