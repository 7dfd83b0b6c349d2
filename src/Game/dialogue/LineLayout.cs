using System.Text;

namespace WhatFate.Game;

/// <summary>
/// Breaks a line of text into screen lines of at most a limit of text units, at spaces.
/// The scan runs one step per unit of the whole text: after a break it resumes at position 1
/// of what remains, and when the steps run out the rest becomes the last screen line unbroken,
/// even when it is longer than the limit (so "x xxxx xx" at 5 gives "x" and "xxxx xx").
/// </summary>
public static class LineLayout
{
    /// <summary>
    /// The laid-out text, with "\n" (one unit) at every break. A space at the break point is
    /// dropped. <paramref name="onBreak"/> gets the limit's position reached and the rest after
    /// each break. A limit of 0 or less breaks nothing. With <paramref name="untilFits"/> the scan
    /// is not bounded by the text's length: it goes on until what remains fits, so no screen line
    /// is longer than the limit (the large text size needs that to stay inside its box).
    /// </summary>
    public static string Break(string text, int limit, Action<int, string>? onBreak = null, bool untilFits = false)
    {
        if (limit <= 0 || text.Length <= limit)
        {
            return text;
        }
        var result = new StringBuilder(text.Length + 8);
        string rest = text;
        int position = 0;
        int lastSpace = 0;
        int steps = text.Length;
        for (int step = 0; untilFits ? rest.Length > limit : step < steps; step++)
        {
            if (position < rest.Length && rest[position] == ' ')
            {
                lastSpace = position;
            }
            if (position >= limit)
            {
                if (lastSpace > 0)
                {
                    result.Append(rest, 0, lastSpace).Append('\n');
                    rest = rest[(lastSpace + 1)..];
                    onBreak?.Invoke(position, rest);
                }
                else if (rest.Length > limit)
                {
                    // A stretch with no space to break at (a space at the very start of what
                    // remains counts as none: it would make an empty screen line) is cut at the
                    // limit itself, so no screen line runs past the box; nothing is dropped.
                    result.Append(rest, 0, limit).Append('\n');
                    rest = rest[limit..];
                    onBreak?.Invoke(position, rest);
                }
                lastSpace = 0;
                position = 0;
            }
            position++;
        }
        return result.Append(rest).ToString();
    }
}
