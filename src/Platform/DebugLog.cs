namespace WhatFate.Platform;

/// <summary>
/// The game's debug log. Lines are kept in memory for tests and handed to an optional
/// sink (the program prints them). Game code writes plain lines; the host adds the time.
/// Errors the engine caught are lines like the others, but may go to a sink of their own
/// (<see cref="ErrorSink"/>), so a windowed run can show the player those and file the rest.
/// </summary>
public sealed class DebugLog
{
    private readonly List<string> _lines = new();

    /// <summary>Called for every line as it is written.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>When set, lines written by <see cref="Error"/> go here instead of to <see cref="Sink"/>.</summary>
    public Action<string>? ErrorSink { get; set; }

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

    /// <summary>Writes a line about something that went wrong (a component's caught exception).</summary>
    public void Error(string line)
    {
        if (ErrorSink is null)
        {
            Write(line);
            return;
        }
        if (Keep)
        {
            _lines.Add(line);
        }
        ErrorSink(line);
    }

    public void Clear() => _lines.Clear();
}
