using System.Globalization;

namespace WhatFate.Golden;

/// <summary>
/// The times of a golden transcript. A trace line starts with the game time in seconds, three
/// decimals; in a golden file only the scene lines (loads and unloads) keep that absolute time,
/// and every other line carries "+SECONDS" since the scene line above it (since 0 before the
/// first one). A change inside one place then rewrites that place's lines and the scene lines
/// after it, never the lines of the places after it. Both directions work on whole milliseconds
/// as printed. A time since the scene line that falls on the 60 fps frames the goldens are played
/// at is counted in frames: each printed time is rounded on its own, so the same frames between
/// two lines would otherwise read a millisecond apart once an earlier place moves them along.
/// Converting a golden file to absolute times and back gives it unchanged.
/// </summary>
public static class TraceTimes
{
    /// <summary>A trace as the game prints it, with the times of a golden file.</summary>
    public static string PerScene(string trace)
    {
        var b = new System.Text.StringBuilder(trace.Length);
        long anchor = 0;
        foreach (string line in Lines(trace))
        {
            (long ms, string rest) = Split(line, relative: false);
            if (IsSceneLine(rest))
            {
                anchor = ms;
                b.Append(Seconds(ms)).Append(' ').Append(rest).Append('\n');
            }
            else
            {
                b.Append('+').Append(Seconds(Frames(ms - anchor))).Append(' ').Append(rest).Append('\n');
            }
        }
        return b.ToString();
    }

    /// <summary>A golden file with every time absolute again: the trace the game printed.</summary>
    public static string Absolute(string golden)
    {
        var b = new System.Text.StringBuilder(golden.Length);
        long anchor = 0;
        foreach (string line in Lines(golden))
        {
            bool relative = line.StartsWith('+');
            (long ms, string rest) = Split(line, relative);
            if (!relative)
            {
                anchor = ms;
            }
            b.Append(Seconds(relative ? anchor + ms : ms)).Append(' ').Append(rest).Append('\n');
        }
        return b.ToString();
    }

    /// <summary>
    /// Milliseconds that are a whole number of 60 fps frames, give or take the rounding of the two
    /// printed times, as those frames; any other span as it is.
    /// </summary>
    private static long Frames(long ms)
    {
        double frames = ms * 0.06;
        double whole = Math.Round(frames);
        return Math.Abs(frames - whole) < 0.07 ? (long)Math.Round(whole * 1000 / 60) : ms;
    }

    private static bool IsSceneLine(string rest) => rest.StartsWith("scene ", StringComparison.Ordinal);

    private static IEnumerable<string> Lines(string text) =>
        text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static (long Ms, string Tail) Split(string line, bool relative)
    {
        int space = line.IndexOf(' ');
        string time = space < 0 ? line : line[..space];
        if (relative)
        {
            time = time[1..];
        }
        if (!decimal.TryParse(time, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal seconds))
        {
            throw new FormatException($"a trace line must begin with its time: \"{line}\"");
        }
        return ((long)Math.Round(seconds * 1000), space < 0 ? "" : line[(space + 1)..]);
    }

    private static string Seconds(long ms) =>
        string.Create(CultureInfo.InvariantCulture, $"{ms / 1000}.{ms % 1000:000}");
}
