namespace WhatFate.Game;

/// <summary>A line of the history: who said it (null for a story page) and what was said.</summary>
public readonly record struct HistoryLine(string? Speaker, string Text);

/// <summary>
/// The last <see cref="Capacity"/> lines the player was shown, oldest first: conversation lines,
/// Aelia's remarks and the lines of narrated stories. A ring: adding allocates nothing once the
/// text exists, and the oldest line goes when it is full.
/// </summary>
public sealed class History
{
    public const int Capacity = 250;

    private readonly HistoryLine[] _lines = new HistoryLine[Capacity];
    private int _start;

    public int Count { get; private set; }

    /// <summary>Grows with every line added, so a view knows when to rebuild.</summary>
    public long Version { get; private set; }

    /// <summary>The line at <paramref name="index"/>, 0 the oldest kept.</summary>
    public HistoryLine this[int index] => _lines[(_start + index) % Capacity];

    public void Add(string? speaker, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        if (Count < Capacity)
        {
            _lines[(_start + Count) % Capacity] = new HistoryLine(speaker, text);
            Count++;
        }
        else
        {
            _lines[_start] = new HistoryLine(speaker, text);
            _start = (_start + 1) % Capacity;
        }
        Version++;
    }

    public void Clear()
    {
        Array.Clear(_lines);
        _start = 0;
        Count = 0;
        Version++;
    }
}
