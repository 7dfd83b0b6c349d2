namespace WhatFate.Platform;

/// <summary>
/// The player's accessibility options, as the engine and the game's components read them. Off
/// by default, where everything moves and looks as designed; the host sets them from the
/// player's preferences.
/// </summary>
public sealed class Accessibility
{
    private readonly Engine _engine;
    private bool _highContrast;

    internal Accessibility(Engine engine) => _engine = engine;

    /// <summary>
    /// A dark theme: every label is drawn in <see cref="TextColor"/>; the card, pill or button it
    /// stands on is drawn dark in its own shape (<see cref="Darkened"/>), and a label on the art
    /// itself gets an opaque dark box around its lines (<see cref="BoxColor"/>). Either way the
    /// text is far above a 7:1 contrast.
    /// </summary>
    public bool HighContrast
    {
        get => _highContrast;
        set
        {
            if (_highContrast != value)
            {
                _highContrast = value;
                _engine.MarkVisualChange();
            }
        }
    }

    private float _textScale = 1f;

    /// <summary>
    /// How much larger every label's letters are drawn than the scene gives them (1: as given).
    /// A label whose lines would then be wider than its box grows only as far as they still fit,
    /// when <see cref="MeasureText"/> can say how wide its lines are.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            if (_textScale != value)
            {
                _textScale = value;
                _engine.MarkVisualChange();
            }
        }
    }

    /// <summary>
    /// The width of one line of text at a size, in the same units, in the font the window draws
    /// with; null where nothing measures (a headless run without a font): labels then grow by
    /// <see cref="TextScale"/> whatever their boxes.
    /// </summary>
    public Func<string, float, FontFamily, float>? MeasureText { get; set; }

    /// <summary>
    /// Components that move things for show move them calmly instead: turns are slow, hops
    /// become glides, flights become fades. Nothing that times the story changes.
    /// </summary>
    public bool ReduceMotion
    {
        get => _reduceMotion;
        set
        {
            if (_reduceMotion != value)
            {
                _reduceMotion = value;
                _engine.MarkVisualChange(); // what CalmMotion draws still
            }
        }
    }

    private bool _reduceMotion;

    /// <summary>A clip began to play, by its name: what the sound captions listen to.</summary>
    public event Action<string>? SoundPlayed;

    /// <summary>Called by every audio source as it starts a clip.</summary>
    internal void Heard(string clip) => SoundPlayed?.Invoke(clip);

    /// <summary>The voice that reads the game aloud, or null when nothing is read (the default).</summary>
    public ISpeech? Voice { get; set; }

    // Who spoke the line read last: a name is said only when the speaker changes.
    private string? _lastSpeaker;

    /// <summary>
    /// Reads a line aloud when there is a voice, the speaker's name first when it is not the
    /// one of the line before; a text with no letter in it (a silent "...") is not read. The
    /// trace notes each reading.
    /// </summary>
    public void ReadLine(string? speaker, string text)
    {
        if (Voice is null || !text.Any(char.IsLetter))
        {
            return;
        }
        string said = text.Replace('\n', ' ');
        if (speaker is not null && speaker != _lastSpeaker)
        {
            said = speaker + ". " + said;
        }
        _lastSpeaker = speaker;
        Say(said);
    }

    /// <summary>Reads a control's label and state aloud when there is a voice (the focus ring calls it as it moves).</summary>
    public void ReadControl(string text)
    {
        if (Voice is not null && text.Any(char.IsLetter))
        {
            Say(text.Replace('\n', ' '));
        }
    }

    /// <summary>Silences what is being read (the pause menu opens).</summary>
    public void StopReading() => Voice?.Stop();

    private void Say(string text)
    {
        _engine.Trace.Write("speech", $"\"{text}\"");
        Voice!.Say(text, _engine.Strings.Language);
    }

    public static readonly Color TextColor = new(1f, 1f, 1f, 1f);
    public static readonly Color BoxColor = new(0.067f, 0.067f, 0.094f, 1f);

    /// <summary>
    /// A surface's colour under high contrast: its picture or colour multiplied down to the dark
    /// box's, so a white card, a lilac pill and a purple button all turn near black and keep
    /// their shapes and opacity; <paramref name="raised"/> (a pill on a card) to
    /// <see cref="RaisedColor"/>, so it stands out from the card under it.
    /// </summary>
    public static Color Darkened(Color c, bool raised = false)
    {
        Color by = raised ? RaisedColor : BoxColor;
        return new(c.R * by.R, c.G * by.G, c.B * by.B, c.A);
    }

    /// <summary>The shade of a surface on a surface: white on it is still above 12:1.</summary>
    public static readonly Color RaisedColor = new(0.2f, 0.2f, 0.29f, 1f);

    /// <summary>How far the dark box reaches past the text, in units of the label's font size.</summary>
    public const float BoxPadding = 0.35f;

    /// <summary>The contrast ratio of two opaque colours (1 to 21), from their relative luminance.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
