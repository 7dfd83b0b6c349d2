using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Narrates the chosen fate's story on the story screen, with the shared typewriter: the content
/// is cut into lines at "/", closed by a fixed passage (outside special mode), and typed onto
/// pages, each line under the previous one after a blank line; "&amp;" starts a page and "&amp;@"
/// shows <see cref="ending"/>. At the end the app music returns, the background washes to white
/// and the app goes back to its base screen; in special mode the last page simply stays.
/// </summary>
public sealed class StoryUI : Typewriter
{
    [ThreadStatic]
    public static StoryUI? instance;

    /// <summary>The story's lines, rebuilt for every story; owned by the view.</summary>
    public List<StoryLine> dialogLines = new();

    /// <summary>Shown by a line that begins with "&amp;@": the ending screen.</summary>
    public SceneObject ending = null!;

    /// <summary>What stands on the page before the current line.</summary>
    public string baseStory = "";

    /// <summary>The story screen's background; its object also carries a panel group.</summary>
    public Image storyBackground = null!;

    protected override int LineCount => dialogLines.Count;

    protected override string LineText(int index) => dialogLines[index].text;

    protected override void PlayBlip() => MusiqueManager.instance?.PlaySoundStory();

    /// <summary>A story line without its page marks ("&amp;", "&amp;@").</summary>
    protected override string HistoryText(int index) => LineText(index).TrimStart('&').TrimStart('@').Trim();

    protected override void ShowTyped(string revealed) => textBox.Text = baseStory + revealed;

    protected override void OnPassedLastLine() => EndStory();

    /// <summary>
    /// Story lines are balanced: broken at the limit that makes their screen lines most even, found
    /// under the limit for the player's text size (so large text's lines are as even as normal ones).
    /// </summary>
    protected override string LayOut(string text)
    {
        int limit = Player.Preferences.LineLimit(charaLineMax);
        // Large text breaks on until every screen line fits, and is balanced as it breaks.
        bool large = Player.Preferences.LargeText;
        return LineLayout.Break(text, LineLayout.Balanced(text, limit, untilFits: large), untilFits: large);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        baseStory = "";
        instance = this;
    }

    private static bool SpecialFlag => MoodUI.instance is { IsDestroyed: false, AeliaSpecial: true };

    /// <summary>
    /// The index of the story line where the credits appended to this story begin (the lines
    /// from there on are theirs); -1 when none were appended, or when the cut kept them inside the
    /// story's last line (one shorter than two units: "A" and "/&amp;Thanks" stay one line).
    /// </summary>
    public int CreditsFrom { get; private set; } = -1;

    /// <summary>The index of the story line where the closing passage begins; -1 when none was added (special mode).</summary>
    public int ClosingFrom { get; private set; } = -1;

    /// <summary>
    /// A line as it will stand on its page: laid out as it will be typed (for the player's text
    /// size, marks included), its page mark taken off; the ending's line stands as nothing.
    /// </summary>
    public string PageText(int index)
    {
        string laidOut = LayOut(LineText(index));
        if (!laidOut.StartsWith('&'))
        {
            return laidOut;
        }
        return laidOut.StartsWith("&@", StringComparison.Ordinal) ? "" : laidOut[1..];
    }

    /// <summary>
    /// Starts a story; typing begins with the next frame update, with no fade. In special mode
    /// the credits are appended (unless the chosen category is the special one) and no closing
    /// passage is added. Every story line is written to the debug log. The story's own lines are
    /// never counted as read: a keyed text is told through <see cref="TellStory"/>.
    /// </summary>
    public void ShowDialogUI(string content) => TellStory(content, null);

    // Where each line's text comes from, in order of their first lines: the key of a keyed text
    // (null for a plain one) and the index of the story line where its lines begin.
    private readonly List<(string? Key, int From)> _sources = new();

    /// <summary>
    /// A story line is read under the key of the text it was cut from and its place among that
    /// text's lines ("app.cat.x.sub.y#3"): a translation keeps the English's every "/", so the
    /// same line has the same key in every language, and no text's key holds a "#", so it never
    /// meets a conversation line's. The story's own lines, the credits appended and the closing
    /// passage each count from their own first line.
    /// </summary>
    protected override string? SeenKey(int index)
    {
        for (int s = _sources.Count - 1; s >= 0; s--)
        {
            if (index >= _sources[s].From)
            {
                return _sources[s].Key is { } key ? $"{key}#{index - _sources[s].From}" : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts a story as <see cref="ShowDialogUI"/> does; <paramref name="key"/> is the key of the
    /// content's text, by which its lines are remembered as read (null: never).
    /// </summary>
    public void TellStory(string content, string? key)
    {
        stringLine = "";
        baseStory = "";
        bool special = SpecialFlag;
        int creditsAt = -1;
        string? creditsKey = null;
        if (special && AppGroup.instance is { } app && !app.SpecialChosen)
        {
            creditsAt = content.Length;
            content += app.CreditsEndings;
            creditsKey = Engine.Strings.KeyOf(app, nameof(AppGroup.CreditsEndings));
        }
        dialogLines = StoryContent.Cut(content);
        CreditsFrom = creditsAt < 0 ? -1 : StoryContent.LineFrom(dialogLines, creditsAt);
        ClosingFrom = -1;
        _sources.Clear();
        _sources.Add((key, 0));
        if (CreditsFrom >= 0)
        {
            _sources.Add((creditsKey, CreditsFrom));
        }
        if (!special)
        {
            ClosingFrom = dialogLines.Count;
            dialogLines.AddRange(StoryContent.Cut(GameText.Closing.In(Engine)));
            _sources.Add((GameText.Closing.Key, ClosingFrom));
        }
        foreach (StoryLine line in dialogLines)
        {
            Engine.Log.Write(line.text);
        }
        _toldIn = Engine.Strings.Language;
        // Credits cut into the story's last line cannot be told apart from it: that story keeps its words.
        _followsLanguage = !(creditsAt >= 0 && CreditsFrom < 0);
        StartList();
        inDialog = true;
        _ended = false;
        onStoryBegin.Invoke();
        if (stringLine.Length == 0 && LineCount > 1)
        {
            // An empty first line (an empty content) is passed over like any other empty line.
            NextLine();
        }
    }

    private string _toldIn = "";
    private bool _followsLanguage;

    protected override void OnUpdate(float dt)
    {
        FollowLanguage();
        base.OnUpdate(dt);
    }

    /// <summary>
    /// A language chosen while a story is told applies from its next line, as a conversation's
    /// does: the lines not begun yet of each keyed text (the story, the credits, the closing
    /// passage) are cut again from its text in the new language, found by the key and the
    /// English of the English table. A translation keeps the English's every "/"; one that cuts
    /// into another number of lines leaves its lines as they were told.
    /// </summary>
    private void FollowLanguage()
    {
        if (Engine.Strings.Language == _toldIn)
        {
            return;
        }
        _toldIn = Engine.Strings.Language;
        if (!_followsLanguage || !active)
        {
            return;
        }
        WhatFate.Platform.Text.StringTable? english = Engine.Content.GetStringTable(WhatFate.Platform.Text.Strings.English, out _);
        for (int s = 0; s < _sources.Count; s++)
        {
            if (_sources[s].Key is not { } key || english?.Entries.GetValueOrDefault(key) is not { } entry)
            {
                continue;
            }
            int from = _sources[s].From;
            int to = s + 1 < _sources.Count ? _sources[s + 1].From : dialogLines.Count;
            List<StoryLine> lines = StoryContent.Cut(Engine.Strings.Text(key, entry.Source));
            if (lines.Count != to - from)
            {
                continue;
            }
            for (int i = Math.Max(from, actualLine + 1); i < to; i++)
            {
                dialogLines[i].text = lines[i - from].text;
            }
        }
    }

    /// <summary>Run when a story begins to be told (its first page).</summary>
    public EventList onStoryBegin = new();

    /// <summary>Run when a line ("&amp;") turns a page that has text on it to a new one; not for the ending.</summary>
    public EventList onPageTurn = new();

    /// <summary>Run once a story is over: its last line passed, or the ending shown ("&amp;@"), whichever comes first.</summary>
    public EventList onStoryEnd = new();

    private bool _ended;

    private void Ended()
    {
        if (!_ended)
        {
            _ended = true;
            onStoryEnd.Invoke();
        }
    }

    /// <summary>Closes at once, with no fade.</summary>
    public override void HideDialogUI()
    {
        inDialog = false;
        actualLine--;
        textBox.Text = "";
        actualChar = 0;
        active = false;
        lineFinished = false;
    }

    /// <summary>
    /// The next line goes under the page after a blank line, or, marked "&amp;", starts a new
    /// page; "&amp;@" shows the ending and an empty page. An empty line that is not the last is
    /// passed over without touching the page: it has no unit to reveal or to read a marker from.
    /// </summary>
    protected override void NextLine()
    {
        actualLine++;
        if (actualLine >= LineCount)
        {
            OnPassedLastLine();
            return;
        }
        string line = GetTextLine();
        if (line.Length == 0 && actualLine < LineCount - 1)
        {
            NextLine();
            return;
        }
        if (line.StartsWith('&'))
        {
            bool turned = textBox.Text.Length > 0;
            line = line[1..];
            textBox.Text = "";
            baseStory = "";
            if (line.StartsWith('@'))
            {
                line = "   ";
                textBox.Text = "";
                baseStory = "";
                ending.SetActive(true);
                Ended();
            }
            else if (turned)
            {
                onPageTurn.Invoke();
            }
        }
        else
        {
            // A page with nothing on it yet (its only line so far was passed over) gets no gap.
            baseStory = textBox.Text.Length == 0 ? "" : textBox.Text + "\n\n";
            textBox.Text = baseStory;
        }
        stringLine = line;
        lineFinished = false;
        actualChar = 0;
        lineCharCount = line.Length;
    }

    private void EndStory()
    {
        Ended();
        if (SpecialFlag)
        {
            inDialog = false;
            active = false;
            lineFinished = false;
            actualChar = 0;
            return;
        }
        HideDialogUI();
        MusiqueManager.instance?.PlayMusic(2);
        Engine.Tweens.Color(storyBackground, Color.White, 1.5f).OnComplete(() =>
        {
            if (storyBackground.GetComponent<PanelGroup>() is { } group)
            {
                group.Alpha = 0;
            }
            storyBackground.Color = Color.Black;
            AppGroup.instance?.GotoBase(true);
        });
    }
}
