namespace WhatFate.Platform;

/// <summary>
/// The game's debug log. Lines are kept in memory for tests and handed to an optional
/// sink (the program prints them). Game code writes plain lines; the host adds the time.
/// </summary>
public sealed class DebugLog
{
    private readonly List<string> _lines = new();

    /// <summary>Called for every line as it is written.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>Keep written lines in <see cref="Lines"/> (on by default; long runs may turn it off).</summary>
    public bool Keep { get; set; } = true;

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        if (Keep)
        {
            _lines.Add(line);
        }
        Sink?.Invoke(line);
    }

    public void Clear() => _lines.Clear();
}
