using System.Globalization;

namespace WhatFate.Golden;

/// <summary>
/// The times of a golden transcript. A trace line starts with the game time in seconds, three
/// decimals; in a golden file only the scene lines (loads and unloads) keep that absolute time,
/// and every other line carries "+SECONDS" since the scene line above it (since 0 before the
/// first one). A change inside one place then rewrites that place's lines and the scene lines
/// after it, never the lines of the places after it. Both directions work on whole milliseconds
/// as printed, so converting is exact and reversible.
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
                b.Append('+').Append(Seconds(ms - anchor)).Append(' ').Append(rest).Append('\n');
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
