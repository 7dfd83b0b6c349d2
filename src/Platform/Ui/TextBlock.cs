namespace WhatFate.Platform;

/// <summary>
/// Where a label's lines stand in its own rectangle (reference units, y up), as the window draws
/// them: the text split at "\n", each line <c>FontSize</c> high, one line below the other by
/// <c>FontSize × (1 + LineSpacing)</c>, the block placed by the alignment's row and each line by
/// its column. Widths come from the caller's measure of the font (units at the label's size).
/// The window's text drawer and the audit of the draw list both lay text out with it.
/// </summary>
public static class TextBlock
{
    /// <summary>The height of a block of <paramref name="lineCount"/> lines.</summary>
    public static float Height(float fontSize, float lineSpacing, int lineCount) =>
        fontSize * lineCount + fontSize * lineSpacing * (lineCount - 1);

    /// <summary>The top of the block (y up) in <paramref name="r"/>.</summary>
    public static float Top(RectF r, TextAlign align, float height) => ((int)align / 3) switch
    {
        0 => r.YMax,
        1 => r.Y + r.Height / 2f + height / 2f,
        _ => r.Y + height,
    };

    /// <summary>The left end of a line of that width in <paramref name="r"/>.</summary>
    public static float Left(RectF r, TextAlign align, float width) => ((int)align % 3) switch
    {
        0 => r.X,
        1 => r.X + (r.Width - width) / 2f,
        _ => r.XMax - width,
    };

    /// <summary>Adds each line's box (empty lines too, zero wide) to <paramref name="into"/>, top line first.</summary>
    public static void Lines(string text, RectF r, TextAlign align, float fontSize, float lineSpacing, Func<string, float> width,
        List<RectF> into)
    {
        string[] lines = text.Split('\n');
        float height = Height(fontSize, lineSpacing, lines.Length);
        float top = Top(r, align, height);
        float step = fontSize * (1f + lineSpacing);
        for (int i = 0; i < lines.Length; i++)
        {
            float w = lines[i].Length == 0 ? 0f : width(lines[i]);
            float y = top - i * step;
            into.Add(new RectF(Left(r, align, w), y - fontSize, w, fontSize));
        }
    }

    /// <summary>
    /// High contrast's box around a block: the widest line's span (a short text, an arrow or a
    /// number, as wide as the block is tall), padded by <see cref="Accessibility.BoxPadding"/> of
    /// the font size on every side.
    /// </summary>
    public static RectF Backdrop(RectF r, TextAlign align, float fontSize, float height, float widest)
    {
        float top = Top(r, align, height);
        float x = Left(r, align, widest);
        float pad = fontSize * Accessibility.BoxPadding;
        float width = MathF.Max(widest, height);
        return new RectF(x - (width - widest) / 2 - pad, top - height - pad, width + 2 * pad, height + 2 * pad);
    }
}
