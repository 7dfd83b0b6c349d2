namespace WhatFate.Platform.Raylib;

/// <summary>
/// The font file to draw text with (null: the built-in font), the characters to load from it, and
/// the serif font that labels asking for one are drawn with (null: those use the first font too).
/// </summary>
public sealed record TextSetup(string? FontPath, int[] Codepoints)
{
    public string? SerifPath { get; init; }

    /// <summary>Finds the font and scans the scenes' characters; slow parts, so run it beside the window opening.</summary>
    public static Task<TextSetup> FindAsync(string? givenFont, string scenesDir) => Task.Run(() =>
    {
        var setup = new TextSetup(givenFont ?? FontFinder.Find(), ContentCodepoints.Collect(scenesDir)) { SerifPath = FontFinder.FindSerif() };
        FirstFrameReport.Mark("fonts-found");
        return setup;
    });
}
