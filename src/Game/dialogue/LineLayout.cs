using System.Text;

namespace WhatFate.Game;

/// <summary>
/// Breaks a line of text into screen lines of at most a limit of text units, at spaces.
/// The scan runs one step per unit of the whole text: after a break it resumes at position 1
/// of what remains, and when the steps run out the rest becomes the last screen line unbroken,
/// even when it is longer than the limit (so "x xxxx xx" at 5 gives "x" and "xxxx xx").
/// Only the plain space (U+0020) is a break point: a non-breaking space (U+00A0, U+202F) is part
/// of its word, so "Quoi ?" written with one never leaves the "?" alone on a line.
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
        // What remains is text[start..]: read in place, so a long text is laid out in one pass
        // (only a caller's onBreak gets the rest as a string of its own).
        int start = 0;
        int position = 0;
        int lastSpace = 0;
        int steps = text.Length;
        for (int step = 0; untilFits ? text.Length - start > limit : step < steps; step++)
        {
            int left = text.Length - start;
            if (position < left && text[start + position] == ' ')
            {
                lastSpace = position;
            }
            if (position >= limit)
            {
                if (lastSpace > 0)
                {
                    result.Append(text, start, lastSpace).Append('\n');
                    start += lastSpace + 1;
                    onBreak?.Invoke(position, text[start..]);
                }
                else if (left > limit)
                {
                    // A stretch with no space to break at (a space at the very start of what
                    // remains counts as none: it would make an empty screen line) is cut at the
                    // limit itself, so no screen line runs past the box; nothing is dropped.
                    result.Append(text, start, limit).Append('\n');
                    start += limit;
                    onBreak?.Invoke(position, text[start..]);
                }
                lastSpace = 0;
                position = 0;
            }
            position++;
        }
        return result.Append(text, start, text.Length - start).ToString();
    }

    /// <summary>
    /// The limit, at most <paramref name="limit"/>, that breaks <paramref name="text"/> into the
    /// fewest screen lines of the most even length: the smallest limit that still gives as few
    /// lines as <paramref name="limit"/> does, with no screen line longer than
    /// <paramref name="limit"/>. The lines are broken by the same rule as <see cref="Break"/>, so
    /// only where the limit falls changes; a last line of one short word moves up beside its
    /// neighbours ("...before they know / you." becomes two lines of even length). With
    /// <paramref name="untilFits"/> the lines are counted as <see cref="Break"/> makes them so.
    /// </summary>
    public static int Balanced(string text, int limit, bool untilFits = false)
    {
        if (limit <= 0 || text.Length <= limit)
        {
            return limit;
        }
        string given = Break(text, limit, untilFits: untilFits);
        int lines = Measure(given).Lines;
        // A break at a space swaps the space for "\n"; a cut inside a word adds a unit. A balanced
        // layout may cut no more words than the given one does.
        int cuts = given.Length - text.Length;
        int best = limit;
        for (int tried = limit - 1; tried >= Math.Max(1, limit / 3); tried--)
        {
            string laidOut = Break(text, tried, untilFits: untilFits);
            (int count, int longest) = Measure(laidOut);
            if (count == lines && longest <= limit && laidOut.Length - text.Length <= cuts)
            {
                best = tried;
            }
            else if (count > lines)
            {
                break;
            }
        }
        return best;
    }

    private static (int Lines, int Longest) Measure(string laidOut)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in laidOut)
        {
            if (c == '\n')
            {
                lines++;
                longest = Math.Max(longest, run);
                run = 0;
                continue;
            }
            run++;
        }
        return (lines, Math.Max(longest, run));
    }
}
