namespace WhatFate.Platform;

/// <summary>
/// A timeline of what the player would see and hear: scene loads, objects shown and hidden,
/// label texts and sounds. Off by default; formatting costs nothing while it is off.
/// </summary>
public sealed class Trace
{
    private readonly Engine _engine;

    internal Trace(Engine engine) => _engine = engine;

    /// <summary>Receives one formatted line per event: time, kind, details.</summary>
    public Action<string>? Sink { get; set; }

    public bool Enabled => Sink is not null;

    /// <summary>Text typed letter by letter is written once it has stopped growing for this long.</summary>
    public const double TypingSettleSeconds = 0.2;

    private readonly List<(Label Label, double LastGrowth)> _typing = new();

    /// <summary>
    /// A label's text changed. Text that grows one letter at a time is being typed: it is traced
    /// once, as "typed", when it has settled; any other change is traced at once.
    /// </summary>
    internal void TextChanged(Label label, string old, string value)
    {
        if (Sink is null)
        {
            return;
        }
        int i = _typing.FindIndex(t => ReferenceEquals(t.Label, label));
        bool extends = value.Length > old.Length && value.StartsWith(old, StringComparison.Ordinal);
        if (i >= 0 && extends)
        {
            _typing[i] = (label, _engine.Time);
            return;
        }
        if (i >= 0)
        {
            WriteTyped(label, old);
            _typing.RemoveAt(i);
        }
        if (extends && value.Length == old.Length + 1)
        {
            _typing.Add((label, _engine.Time));
            return;
        }
        Write("text", label.SceneObject.Path + " " + Quote(value));
    }

    private readonly List<(SceneObject Obj, bool Before)> _activeChanges = new();

    /// <summary>
    /// An object was shown or hidden. Changes are gathered over the frame and written at its end,
    /// so an object hidden and shown again within one frame (a face switched to itself) leaves no line.
    /// </summary>
    internal void ActiveChanged(SceneObject obj, bool now)
    {
        if (Sink is null)
        {
            return;
        }
        foreach ((SceneObject o, _) in _activeChanges)
        {
            if (ReferenceEquals(o, obj))
            {
                return;
            }
        }
        _activeChanges.Add((obj, !now));
    }

    private void FlushActive()
    {
        foreach ((SceneObject obj, bool before) in _activeChanges)
        {
            if (obj.ActiveSelf != before && !obj.Destroyed)
            {
                Write("active", (obj.ActiveSelf ? "show " : "hide ") + obj.Path);
            }
        }
        _activeChanges.Clear();
    }

    /// <summary>Writes the frame's shows and hides and the typed texts that have settled; the engine calls it at the end of every frame.</summary>
    internal void FlushTyping(bool all = false)
    {
        FlushActive();
        for (int i = _typing.Count - 1; i >= 0; i--)
        {
            (Label label, double last) = _typing[i];
            if (all || label.IsDestroyed || _engine.Time - last >= TypingSettleSeconds - 1e-9)
            {
                WriteTyped(label, label.Text);
                _typing.RemoveAt(i);
            }
        }
    }

    /// <summary>Writes every typed text still settling: at the end of a run.</summary>
    public void Flush() => FlushTyping(all: true);

    private void WriteTyped(Label label, string text) => Write("text", label.SceneObject.Path + " " + Quote(text) + " (typed)");

    private static string Quote(string text) => "\"" + Escape(text) + "\"";

    /// <summary>
    /// The text with what a terminal would act on written out: a line break as \n, other control
    /// characters and lone surrogates as \uXXXX, so every trace line is one line of plain text.
    /// </summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first))
        {
            first++;
        }
        if (first == text.Length)
        {
            return text;
        }
        var b = new System.Text.StringBuilder(text.Length + 8).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                b.Append("\\n");
            }
            else if (NeedsEscape(text, i))
            {
                b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
                if (char.IsHighSurrogate(c))
                {
                    b.Append(text[++i]); // its pair, checked by NeedsEscape
                }
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c < ' ' || (c >= '\u007f' && c <= '\u009f'))
        {
            return true;
        }
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }
        return char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]));
    }

    public void Write(string kind, string details)
    {
        if (Sink is null)
        {
            return;
        }
        Sink(FormattableString.Invariant($"{_engine.Time:0.000} {kind} {Escape(details)}"));
    }
}
