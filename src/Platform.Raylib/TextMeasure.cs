namespace WhatFate.Platform.Raylib;

/// <summary>
/// How wide a line of text is in the window's fonts, without a window: the sans-serif font, and
/// the serif one for labels that ask for it (the sans-serif one when there is none). Widths are
/// in the units of the size (<see cref="FontMetrics"/>). Given to the engine's layout, which fits
/// large text in its boxes, and to the audit of what is drawn.
/// </summary>
public sealed class TextMeasure : IDisposable
{
    private readonly FontMetrics _sans;
    private readonly FontMetrics? _serif;

    private TextMeasure(FontMetrics sans, FontMetrics? serif)
    {
        _sans = sans;
        _serif = serif;
    }

    public string FontPath => _sans.Path;

    /// <summary>The measure of these fonts, or null when the sans-serif one cannot be read.</summary>
    public static TextMeasure? Open(string? fontPath, string? serifPath)
    {
        FontMetrics? sans = fontPath is null ? null : FontMetrics.Open(fontPath);
        if (sans is null)
        {
            return null;
        }
        FontMetrics? serif = serifPath is null || serifPath == fontPath ? null : FontMetrics.Open(serifPath);
        return new TextMeasure(sans, serif);
    }

    /// <summary>The width of one line (no "\n") at <paramref name="size"/>.</summary>
    public float Width(string line, float size, FontFamily family) =>
        (family == FontFamily.Serif && _serif is not null ? _serif : _sans).Width(line, size);

    public void Dispose()
    {
        _sans.Dispose();
        _serif?.Dispose();
    }
}

/// <summary>
/// The window's fonts measured only once something asks (a story page, large or high-contrast
/// text): a start that asks nothing never loads the library that reads them. A font the window
/// could draw with but that cannot be measured measures every line as 0 wide, so nothing is
/// shrunk or moved for it.
/// </summary>
public sealed class TextMeasureOnDemand(string fontPath, string? serifPath) : IDisposable
{
    private TextMeasure? _measure;
    private bool _opened;

    /// <summary>The width of one line (no "\n") at <paramref name="size"/>, as <see cref="TextMeasure.Width"/> gives it.</summary>
    public float Width(string line, float size, FontFamily family)
    {
        if (!_opened)
        {
            _opened = true;
            _measure = TextMeasure.Open(fontPath, serifPath);
        }
        return _measure?.Width(line, size, family) ?? 0f;
    }

    public void Dispose() => _measure?.Dispose();
}

