namespace WhatFate.Game;

/// <summary>How a story's content string becomes story lines.</summary>
public static class StoryContent
{
    /// <summary>The passage that closes every story outside special mode, four pages, in English.</summary>
    public static readonly string[] ClosingLines = Cut(GameText.Closing.English).Select(l => l.text).ToArray();

    /// <summary>
    /// Cuts at "/": while the first "/" stands at position 2 or later, what comes before it is a
    /// line and the cut goes on after it; otherwise (no "/", or one at position 0 or 1) what
    /// remains, unchanged, is the last line. So "A/B/C" stays one line and "AB/C" gives two.
    /// </summary>
    public static List<StoryLine> Cut(string content)
    {
        var lines = new List<StoryLine>();
        string rest = content;
        int slash;
        while ((slash = rest.IndexOf('/')) >= 2)
        {
            lines.Add(new StoryLine(rest[..slash]));
            rest = rest[(slash + 1)..];
        }
        lines.Add(new StoryLine(rest));
        return lines;
    }

    /// <summary>
    /// A silent pause: a line of nothing but dots ("..." or "…"), spaces and line breaks, with at
    /// least one dot; the story page sets pages of pauses apart, so a translation keeps its pauses
    /// on the lines where the English has them.
    /// </summary>
    public static bool IsPause(string line) => line.AsSpan().IndexOfAny('.', '…') >= 0 && OnlyDots(line);

    /// <summary>Nothing but dots, spaces and line breaks (or nothing at all).</summary>
    public static bool OnlyDots(string text)
    {
        foreach (char c in text)
        {
            if (c is not ('.' or ' ' or '\n' or '…'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The index of the first of <paramref name="lines"/>, as <see cref="Cut"/> made them, that
    /// begins at or after <paramref name="offset"/> of the content they were cut from (each line
    /// but the last was followed by one "/"); -1 when none does.
    /// </summary>
    public static int LineFrom(List<StoryLine> lines, int offset)
    {
        int start = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (start >= offset)
            {
                return i;
            }
            start += lines[i].text.Length + 1;
        }
        return -1;
    }
}
