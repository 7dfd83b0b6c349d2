using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The typewriter shared by the text views: a list of lines typed one text unit at a time
/// into <see cref="textBox"/>, each unit with a voice blip, completed or advanced by a tap,
/// held while events run, advanced on request in automatic mode.
///
/// A view supplies its lines (<see cref="LineCount"/>, <see cref="LineText"/>), its blip, its
/// hide and, where it differs, how the page is composed (<see cref="ShowTyped"/>), what a new
/// line does (<see cref="NextLine"/>) and what the end of the list does.
/// Everything runs on the engine's main thread, in frame updates, tween completions and delayed calls.
/// </summary>
public abstract class Typewriter : Component, IPressGate
{
    /// <summary>
    /// While a conversation is open its taps are the player's next move: no control of the
    /// view's own scene takes a keyboard or gamepad press, so Space and Enter reach the text.
    /// </summary>
    public bool TakesPress(SceneObject control) => !active || !FocusGates.SameScene(control, SceneObject);

    /// <summary>Rate of the letter timer, in timer units per second.</summary>
    public float charSpeed;

    /// <summary>The label the current line is typed into.</summary>
    /// <remarks>Scene data must give it (the mood view sets it to one of its two labels as each line begins).</remarks>
    public Label textBox = null!;

    /// <summary>Layout limit in text units (see <see cref="LineLayout"/>).</summary>
    public int charaLineMax;

    /// <summary>A conversation is open (for the dialog box: until its closing fade has ended).</summary>
    public bool active;

    public bool lineFinished;

    /// <summary>The view types and takes input: from the end of the opening until a hide.</summary>
    public bool inDialog;

    public bool automatic;

    /// <summary>An advance asked for in automatic mode and not yet carried out.</summary>
    public bool ret2go;

    public int actualLine;
    public int actualChar;
    public int lineCharCount;

    /// <summary>Running events that hold the typing; never below 0.</summary>
    public int eventsLeft;

    public float timerActualChar;
    public float timerNextChar;

    /// <summary>The current line, laid out with its line breaks.</summary>
    public string stringLine = "";

    /// <summary>Number of lines of the list being shown.</summary>
    protected abstract int LineCount { get; }

    /// <summary>The raw text of a line of the list (index within 0 … LineCount − 1).</summary>
    protected abstract string LineText(int index);

    /// <summary>Asked for once per revealed unit that is followed by neither a space nor a full stop.</summary>
    protected abstract void PlayBlip();

    public abstract void HideDialogUI();

    /// <summary>Whether the current line index names a line of the list (a hide takes it below 0).</summary>
    protected bool HasCurrentLine => actualLine >= 0 && actualLine < LineCount;

    protected override void OnCreate()
    {
        ret2go = false;
        inDialog = false;
        automatic = false;
        active = false;
        eventsLeft = 0;
        timerNextChar = 1f / 30f;
    }

    /// <summary>
    /// Lays out the current line into <see cref="stringLine"/> and returns it. The limit is
    /// <see cref="charaLineMax"/>, lowered in proportion when the player chose large text.
    /// </summary>
    protected string GetTextLine()
    {
        if (!HasCurrentLine)
        {
            stringLine = "";
            return stringLine;
        }
        stringLine = LayOut(LineText(actualLine));
        return stringLine;
    }

    /// <summary>
    /// A line laid out for the player's text size: at <see cref="charaLineMax"/>, lowered in
    /// proportion for large text (see <see cref="Preferences.LayOut"/>); a view may lay its lines
    /// out otherwise.
    /// </summary>
    protected virtual string LayOut(string text) => Player.Preferences.LayOut(text, charaLineMax, OnLineBreak);

    /// <summary>Who speaks a line, for the history: "Lea", "Steve", "Aelia", or null (a story).</summary>
    protected virtual string? SpeakerOf(int index) => null;

    /// <summary>A line as the history keeps it.</summary>
    protected virtual string HistoryText(int index) => LineText(index);

    /// <summary>The text size changed: the view may lay out the line on screen again (the layout draws the letters at the new size).</summary>
    protected virtual void OnTextSizeChanged()
    {
    }

    private float _autoForwardSeconds;
    private long _preferencesSeen = -1;
    private bool _largeText;

    /// <summary>The current line reaches the history when its first unit is shown (typed, tapped whole or instant).</summary>
    private void RecordLine()
    {
        if (actualChar == 0 && HasCurrentLine)
        {
            Player.History.Add(SpeakerOf(actualLine), HistoryText(actualLine));
        }
    }

    /// <summary>
    /// A change of text size lets the view lay its line out again, to the limit of the new size
    /// (the letters themselves are drawn larger by the layout, as every label's are).
    /// </summary>
    private void FollowPreferences()
    {
        if (_preferencesSeen == Player.PreferencesVersion)
        {
            return;
        }
        bool first = _preferencesSeen < 0;
        _preferencesSeen = Player.PreferencesVersion;
        bool large = Player.Preferences.LargeText;
        if (large != _largeText && !first)
        {
            _largeText = large;
            OnTextSizeChanged();
        }
        _largeText = large;
    }

    protected int GetCharCountLine() => stringLine.Length;

    /// <summary>Called at every break of the layout with the position reached and the rest after it.</summary>
    protected virtual void OnLineBreak(int position, string rest)
    {
    }

    /// <summary>Runs the current line's bound events, if it has any; a line index off the list runs nothing.</summary>
    protected void CheckEvents()
    {
        if (HasCurrentLine)
        {
            RunLineEvents(actualLine);
        }
    }

    /// <summary>Invokes the event list of a line; views whose lines carry none leave it empty.</summary>
    protected virtual void RunLineEvents(int index)
    {
    }

    /// <summary>Shows the revealed part of the current line (or all of it when a tap completes it).</summary>
    protected virtual void ShowTyped(string revealed) => textBox.Text = revealed;

    /// <summary>The current line is empty and the last of the list.</summary>
    protected virtual void OnEmptyLastLine() => HideDialogUI();

    /// <summary>The line after the last was asked for.</summary>
    protected virtual void OnPassedLastLine() => HideDialogUI();

    /// <summary>Moves to the next line, or past the last one. The letter timer is not reset.</summary>
    protected virtual void NextLine()
    {
        actualLine++;
        if (actualLine >= LineCount)
        {
            OnPassedLastLine();
            return;
        }
        BeginLine();
        CheckEvents();
    }

    /// <summary>
    /// Starts the list from its first line: the view is open, the line is laid out, the label
    /// is clear and nothing of the line is typed yet. The caller says when typing begins
    /// (<see cref="inDialog"/>) and runs the first line's events.
    /// </summary>
    protected void StartList()
    {
        _readLine = -1;
        active = true;
        actualLine = 0;
        BeginLine();
    }

    /// <summary>Lays out the current line and clears the label, ready to type it from its start.</summary>
    protected virtual void BeginLine()
    {
        GetTextLine();
        ClearLabel(textBox);
        lineFinished = false;
        actualChar = 0;
        lineCharCount = GetCharCountLine();
    }

    /// <summary>
    /// The view's openings and hides, one at a time: starting one kills the one under way, so
    /// a hide drops the rest of an opening and its fades never undo the hide's (and the other
    /// way round). Each view says what it lets finish by starting it with Also instead of With.
    /// </summary>
    protected readonly SequenceSlot Showing = new();

    /// <summary>A new chain of timed steps; its waits end with the view's object.</summary>
    protected Sequence Steps() => Engine.Tweens.Sequence(SceneObject);

    /// <summary>The last step of an opening: the view takes input and the first line's events run.</summary>
    protected void EndOpening()
    {
        inDialog = true;
        CheckEvents();
    }

    protected static void ClearLabel(Label? label)
    {
        if (label is not null)
        {
            label.Text = "";
        }
    }

    /// <summary>Holds the typing for a number of seconds of game time.</summary>
    public void EventForSeconds(float seconds)
    {
        eventsLeft++;
        Engine.Tweens.Delay(seconds, () => eventsLeft = Math.Max(eventsLeft - 1, 0), SceneObject);
    }

    public void eventStarted() => eventsLeft++;

    public void eventFinished() => eventsLeft = Math.Max(eventsLeft - 1, 0);

    /// <summary>In automatic mode taps are ignored and only <see cref="RetToGo"/> advances.</summary>
    public void SetAutomata(bool auto) => automatic = auto;

    /// <summary>Asks for one advance; it waits until the view is in automatic mode and ready.</summary>
    public void RetToGo() => ret2go = true;

    public bool IsActive() => active;

    /// <summary>The key a line's text is kept under, for the lines seen; null for a line that has none (it is never skipped).</summary>
    protected virtual string? SeenKey(int index) => null;

    // Skipping met a line not read yet: it waits for Ctrl to be let go before it skips again.
    private bool _skipHalted;

    /// <summary>
    /// The skip held (Ctrl or the pad's right trigger, unless the player bound others) skips: a line seen before completes and the next
    /// frame goes on, as taps would, as fast as the event hold allows; a line not read yet stops
    /// it until the key is let go (unless the preference says to skip those too).
    /// </summary>
    private bool Skipping(bool ready)
    {
        InputFrame input = Engine.Input;
        if (!input.Held(Command.Skip))
        {
            _skipHalted = false;
            return false;
        }
        if (!ready || automatic || _skipHalted || !HasCurrentLine)
        {
            return false;
        }
        if (Player.Preferences.SkipUnseen || (SeenKey(actualLine) is { } key && Player.Seen.Contains(key)))
        {
            return true;
        }
        _skipHalted = true;
        return false;
    }

    // The line last counted as read, while it stays shown whole; -1 otherwise.
    private int _markedLine = -1;

    /// <summary>A line shown whole counts as read (once per showing).</summary>
    private void MarkSeen()
    {
        if (!lineFinished)
        {
            _markedLine = -1;
        }
        else if (_markedLine != actualLine && HasCurrentLine)
        {
            _markedLine = actualLine;
            if (SeenKey(actualLine) is { } key)
            {
                Player.Seen.Mark(key);
            }
        }
    }

    // The line last read aloud, while the view types; -1 when none is.
    private int _readLine = -1;

    /// <summary>Each line is read aloud (for a player who asked for it) as its typing begins.</summary>
    private void ReadAloud()
    {
        if (!inDialog || !active || !HasCurrentLine)
        {
            _readLine = -1;
        }
        else if (_readLine != actualLine)
        {
            _readLine = actualLine;
            Engine.Accessibility.ReadLine(SpeakerOf(actualLine), stringLine);
        }
    }

    protected override void OnUpdate(float dt)
    {
        FollowPreferences();
        ReadAloud();
        bool ready = active && eventsLeft <= 0 && inDialog;
        if ((Engine.Input.Tap || Skipping(ready)) && ready && !automatic)
        {
            if (lineFinished)
            {
                NextLine();
            }
            else
            {
                RecordLine();
                actualChar = lineCharCount;
                ShowTyped(stringLine);
                lineFinished = true;
            }
        }
        else if (automatic && ready && ret2go)
        {
            ret2go = false;
            NextLine();
        }
        else if (ready && !automatic && lineFinished && Player.Preferences.AutoForward)
        {
            // Auto-forward taps for the player where a tap would go on to the next line, once
            // the line has been on screen long enough to read; it never presses a button.
            _autoForwardSeconds += dt;
            if (_autoForwardSeconds >= Preferences.AutoForwardSeconds(lineCharCount))
            {
                _autoForwardSeconds = 0;
                NextLine();
            }
        }
        if (!lineFinished || !ready)
        {
            _autoForwardSeconds = 0;
        }
        TypeNextUnit(dt);
        MarkSeen();
    }

    private void TypeNextUnit(float dt)
    {
        if (lineFinished || !active || eventsLeft > 0 || !inDialog || !HasCurrentLine)
        {
            return;
        }
        if (stringLine.Length == 0 && actualLine == LineCount - 1)
        {
            OnEmptyLastLine();
            return;
        }
        int count = Math.Min(lineCharCount, stringLine.Length);
        if (actualChar >= count)
        {
            // An empty line that is not the last has nothing to type: it counts as shown at
            // once, and the next tap (or advance) moves on.
            lineFinished = true;
            return;
        }
        // The player's text speed scales the letter step and nothing else; normal is exactly 1.
        float pace = Player.Preferences.LetterStepScale;
        if (float.IsPositiveInfinity(pace))
        {
            RecordLine();
            actualChar = count;
            ShowTyped(stringLine);
            lineFinished = true;
            return;
        }
        timerActualChar += dt * charSpeed * pace;
        if (timerActualChar < timerNextChar)
        {
            return;
        }
        char next = stringLine[Math.Clamp(actualChar + 1, 0, count - 1)];
        // A non-breaking space (before "?" in French, inside « ») is a space: no blip either.
        if (next != ' ' && next != '.' && next != '\u00A0' && next != '\u202F' && Player.Preferences.VoiceBlips)
        {
            PlayBlip();
        }
        RecordLine();
        timerActualChar = 0;
        actualChar++;
        ShowTyped(stringLine[..actualChar]);
        if (actualChar >= count)
        {
            lineFinished = true;
        }
    }
}
