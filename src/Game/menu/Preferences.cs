using WhatFate.Platform;

namespace WhatFate.Game;

public enum TextSpeed { Slow, Normal, Fast, Instant }

/// <summary>
/// The player's preferences: one value per <see cref="Preference"/> of <see cref="All"/>, each
/// an index into that preference's choices. Defaults reproduce the game as it plays without
/// any preferences (normal text speed, full volumes, voice blips on, no auto-forward).
///
/// To add a preference: declare it below (a key for the file, the label of its row, its
/// choices, the default), add it to <see cref="All"/>, give it a typed property if code reads
/// it, and add a row naming its key to the preferences card of the menu scene. The file, the
/// row's arrows and the "changed" notice then work for it with nothing more.
/// </summary>
public sealed class Preferences
{
    public static readonly Preference TextSpeedChoice = new("textSpeed", "Text speed",
        [new("Slow", "slow"), new("Normal", "normal"), new("Fast", "fast"), new("Instant", "instant")], defaultIndex: 1);

    public static readonly Preference AutoForwardChoice = Preference.OnOff("autoForward", "Auto-advance", on: false);
    public static readonly Preference MusicVolumeChoice = Preference.Volume("musicVolume", "Music volume");
    public static readonly Preference SoundVolumeChoice = Preference.Volume("soundVolume", "Sound volume");
    public static readonly Preference VoiceBlipsChoice = Preference.OnOff("voiceBlips", "Voice blips", on: true);
    public static readonly Preference FullScreenChoice = Preference.OnOff("fullScreen", "Full screen", on: false);

    public static readonly Preference TextSizeChoice = new("textSize", "Text size",
        [new("Normal", "normal"), new("Large", "large")], defaultIndex: 0);

    /// <summary>White text on an opaque dark box for every label (see <see cref="Platform.Accessibility.HighContrast"/>).</summary>
    public static readonly Preference HighContrastChoice = Preference.OnOff("highContrast", "High contrast", on: false);

    /// <summary>Calm motion: the warp turns gently, the head glides, items fade (see <see cref="Platform.Accessibility.ReduceMotion"/>).</summary>
    public static readonly Preference ReduceMotionChoice = Preference.OnOff("reduceMotion", "Reduce motion", on: false);

    /// <summary>The warp button toggles: a press holds it, the next press lets it go (no button must be held).</summary>
    public static readonly Preference HoldToToggleChoice = Preference.OnOff("holdToToggle", "Hold to toggle", on: false);

    /// <summary>Lines, story pages and the focused control are read aloud by the platform's speech.</summary>
    public static readonly Preference ReadAloudChoice = Preference.OnOff("readAloud", "Read aloud", on: false);

    /// <summary>A caption tells of each sound that means something (the ring, the music where it changes).</summary>
    public static readonly Preference SoundCaptionsChoice = Preference.OnOff("soundCaptions", "Sound captions", on: false);

    /// <summary>Holding Ctrl (or the right trigger) skips lines not read yet too, not only those seen before.</summary>
    public static readonly Preference SkipUnseenChoice = Preference.OnOff("skipUnseen", "Skip unread lines", on: false);

    /// <summary>
    /// The language of the texts: "System" keeps the run's own (the system's in a window, as
    /// <c>--lang</c> or the locale chose it); the others are the languages of content/strings,
    /// each shown in its own name. A change applies from the next line.
    /// </summary>
    public static readonly Preference LanguageChoice = new("language", "Language",
        [new("System", "system"), new("English", "en"), new("Français", "fr")], defaultIndex: 0);

    /// <summary>Every preference, in the order of the file (the menu's rows name theirs by key).</summary>
    public static readonly IReadOnlyList<Preference> All =
    [
        TextSpeedChoice, AutoForwardChoice, MusicVolumeChoice, SoundVolumeChoice, VoiceBlipsChoice, FullScreenChoice, TextSizeChoice,
        HighContrastChoice, ReduceMotionChoice, ReadAloudChoice, SoundCaptionsChoice, HoldToToggleChoice, SkipUnseenChoice, LanguageChoice,
    ];

    /// <summary>
    /// The keys and pad buttons of each command (the controls page sets them); kept in the file
    /// beside the preferences. The engine's input reads these very bindings (see <see cref="PlayerEffects"/>).
    /// </summary>
    public Bindings Controls { get; } = new();

    /// <summary>How much larger the text views' letters are with the large text size.</summary>
    public const float LargeTextScale = 1.2f;

    private readonly int[] _values;

    public Preferences()
    {
        _values = new int[All.Count];
        for (int i = 0; i < All.Count; i++)
        {
            _values[i] = All[i].DefaultIndex;
        }
    }

    /// <summary>Runs after any value changes, with the preference that changed.</summary>
    public event Action<Preference>? Changed;

    /// <summary>The chosen index of a preference (0 … its choice count − 1).</summary>
    public int this[Preference p]
    {
        get => _values[IndexOf(p)];
        set
        {
            int i = IndexOf(p);
            int v = Math.Clamp(value, 0, p.Choices.Count - 1);
            if (_values[i] != v)
            {
                _values[i] = v;
                Changed?.Invoke(p);
            }
        }
    }

    public static Preference? Find(string key)
    {
        foreach (Preference p in All)
        {
            if (p.Key == key)
            {
                return p;
            }
        }
        return null;
    }

    public TextSpeed TextSpeed { get => (TextSpeed)this[TextSpeedChoice]; set => this[TextSpeedChoice] = (int)value; }
    public bool AutoForward { get => this[AutoForwardChoice] == 1; set => this[AutoForwardChoice] = value ? 1 : 0; }
    public float MusicVolume { get => Preference.VolumeOf(this[MusicVolumeChoice]); set => this[MusicVolumeChoice] = Preference.VolumeIndex(value); }
    public float SoundVolume { get => Preference.VolumeOf(this[SoundVolumeChoice]); set => this[SoundVolumeChoice] = Preference.VolumeIndex(value); }
    public bool VoiceBlips { get => this[VoiceBlipsChoice] == 1; set => this[VoiceBlipsChoice] = value ? 1 : 0; }
    public bool FullScreen { get => this[FullScreenChoice] == 1; set => this[FullScreenChoice] = value ? 1 : 0; }
    public bool LargeText { get => this[TextSizeChoice] == 1; set => this[TextSizeChoice] = value ? 1 : 0; }
    public bool HighContrast { get => this[HighContrastChoice] == 1; set => this[HighContrastChoice] = value ? 1 : 0; }
    public bool ReduceMotion { get => this[ReduceMotionChoice] == 1; set => this[ReduceMotionChoice] = value ? 1 : 0; }
    public bool HoldToToggle { get => this[HoldToToggleChoice] == 1; set => this[HoldToToggleChoice] = value ? 1 : 0; }
    public bool ReadAloud { get => this[ReadAloudChoice] == 1; set => this[ReadAloudChoice] = value ? 1 : 0; }
    public bool SoundCaptions { get => this[SoundCaptionsChoice] == 1; set => this[SoundCaptionsChoice] = value ? 1 : 0; }
    public bool SkipUnseen { get => this[SkipUnseenChoice] == 1; set => this[SkipUnseenChoice] = value ? 1 : 0; }

    /// <summary>The language chosen ("en", "fr"), or null for the run's own.</summary>
    public string? Language => LanguageChoice.Choices[this[LanguageChoice]].Stored is string code && code != "system" ? code : null;

    /// <summary>
    /// What the text speed does to the typewriter's letter timer: normal is exactly 1, so the
    /// timer runs as it always has; instant is infinite (a line is shown whole at once).
    /// </summary>
    public float LetterStepScale => TextSpeed switch
    {
        TextSpeed.Slow => 0.5f,
        TextSpeed.Fast => 2f,
        TextSpeed.Instant => float.PositiveInfinity,
        _ => 1f,
    };

    /// <summary>The letters' scale in the text views.</summary>
    public float TextScale => LargeText ? LargeTextScale : 1f;

    /// <summary>
    /// A text view's layout limit for the chosen text size: with large letters fewer units fit
    /// in the same box, so the limit is lowered in proportion (34 becomes 28).
    /// </summary>
    public int LineLimit(int normalLimit) => LargeText && normalLimit > 0
        ? Math.Max(1, (int)MathF.Floor(normalLimit / LargeTextScale))
        : normalLimit;

    /// <summary>
    /// A text view's line laid out for the chosen text size: the normal size follows the layout
    /// rule as it is; the large size lowers the limit and scans until every screen line fits.
    /// </summary>
    public string LayOut(string text, int normalLimit, Action<int, string>? onBreak = null) =>
        LineLayout.Break(text, LineLimit(normalLimit), onBreak, untilFits: LargeText);

    /// <summary>
    /// Seconds auto-forward waits once a line is shown whole: long enough to read it, so it grows
    /// with the line's length (1.2 s, and 0.05 s per text unit, at most 6 s).
    /// </summary>
    public static float AutoForwardSeconds(int units) => Math.Min(1.2f + 0.05f * Math.Max(units, 0), 6f);

    /// <summary>A copy of every value (the file is written from one).</summary>
    public Preferences Copy()
    {
        var copy = new Preferences();
        Array.Copy(_values, copy._values, _values.Length);
        copy.Controls.CopyFrom(Controls);
        return copy;
    }

    private static int IndexOf(Preference p)
    {
        for (int i = 0; i < All.Count; i++)
        {
            if (ReferenceEquals(All[i], p))
            {
                return i;
            }
        }
        throw new ArgumentException($"{p.Key} is not one of the preferences");
    }
}
