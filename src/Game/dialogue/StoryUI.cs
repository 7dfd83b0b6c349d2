using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Narrates the chosen fate's story on the story screen: the content is cut into lines at "/",
/// closed by a fixed passage (outside special mode), and typed onto pages, each line under the
/// previous one after a blank line; "&amp;" starts a page and "&amp;@" shows <see cref="ending"/>.
/// At the end the app music returns, the background washes to white and the app goes back to
/// its base screen (in special mode the last page simply stays).
/// </summary>
public sealed class StoryUI : Component
{
    public static StoryUI? instance;

    /// <summary>The story's lines, rebuilt for every story.</summary>
    public List<StoryLine> dialogLines = new();

    /// <summary>Rate of the letter timer, in timer units per second.</summary>
    public float charSpeed = 1;

    /// <summary>The page.</summary>
    public Label textBox = null!;

    /// <summary>Layout limit: text units after which a line is broken.</summary>
    public int charaLineMax = 40;

    /// <summary>Shown by a line that begins with "&amp;@": the ending screen.</summary>
    public SceneObject ending = null!;

    public bool active;
    public bool lineFinished;
    public bool inDialog;
    public bool automatic;
    public bool ret2go;
    public int actualLine;
    public int actualChar;
    public int lineCharCount;
    public int eventsLeft;
    public float timerActualChar;
    public float timerNextChar = 1f / 30f;

    /// <summary>The current line, laid out, markers removed.</summary>
    public string stringLine = "";

    /// <summary>What stands on the page before the current line.</summary>
    public string baseStory = "";

    /// <summary>The story screen's background; its object also carries a panel group.</summary>
    public Image storyBackground = null!;

    protected override void OnCreate()
    {
        automatic = false;
        ret2go = false;
        inDialog = false;
        active = false;
        eventsLeft = 0;
        timerNextChar = 1f / 30f;
        baseStory = "";
        instance = this;
    }

    private static bool SpecialFlag => MoodUI.instance is { IsDestroyed: false, AeliaSpecial: true };

    /// <summary>Starts a story; typing begins with the next frame update. Every line goes to the debug log.</summary>
    public void ShowDialogUI(string content)
    {
        stringLine = "";
        baseStory = "";
        bool special = SpecialFlag;
        if (special && AppGroup.instance is { } app && app.catTitle.Text != "Special")
        {
            content += app.CreditsEndings;
        }
        dialogLines = StoryContent.Cut(content);
        if (!special)
        {
            foreach (string closing in StoryContent.ClosingLines)
            {
                dialogLines.Add(new StoryLine(closing));
            }
        }
        foreach (StoryLine line in dialogLines)
        {
            Engine.Log.Write(line.text);
        }
        active = true;
        lineFinished = false;
        actualLine = 0;
        actualChar = 0;
        textBox.Text = "";
        stringLine = Layout(dialogLines[0].text);
        lineCharCount = stringLine.Length;
        inDialog = true;
    }

    /// <summary>Closes at once, with no fade.</summary>
    public void HideDialogUI()
    {
        inDialog = false;
        actualLine--;
        textBox.Text = "";
        actualChar = 0;
        active = false;
        lineFinished = false;
    }

    public void EventForSeconds(float seconds)
    {
        eventsLeft++;
        Engine.Tweens.Delay(seconds, () => eventsLeft = Math.Max(eventsLeft - 1, 0), SceneObject);
    }

    public void eventStarted() => eventsLeft++;

    public void eventFinished() => eventsLeft = Math.Max(eventsLeft - 1, 0);

    public void SetAutomata(bool auto) => automatic = auto;

    public void RetToGo() => ret2go = true;

    public bool IsActive() => active;

    protected override void OnUpdate(float dt)
    {
        bool ready = active && eventsLeft <= 0 && inDialog;
        if (Engine.Input.Tap && ready && !automatic)
        {
            if (lineFinished)
            {
                NextLine();
            }
            else
            {
                actualChar = lineCharCount;
                textBox.Text = baseStory + stringLine;
                lineFinished = true;
            }
        }
        else if (automatic && ready && ret2go)
        {
            ret2go = false;
            NextLine();
        }
        if (lineFinished || !active || eventsLeft > 0 || !inDialog)
        {
            return;
        }
        if (stringLine.Length == 0)
        {
            if (actualLine >= dialogLines.Count - 1)
            {
                HideDialogUI();
            }
            else
            {
                // An empty line that is not the last is passed over: it has no unit to reveal.
                NextLine();
            }
            return;
        }
        timerActualChar += dt * charSpeed;
        if (timerActualChar < timerNextChar)
        {
            return;
        }
        char next = stringLine[Math.Clamp(actualChar + 1, 0, lineCharCount - 1)];
        if (next != ' ' && next != '.')
        {
            MusiqueManager.instance?.PlaySoundStory();
        }
        timerActualChar = 0;
        actualChar++;
        textBox.Text = baseStory + stringLine[..actualChar];
        if (actualChar >= lineCharCount)
        {
            lineFinished = true;
        }
    }

    private void NextLine()
    {
        actualLine++;
        if (actualLine >= dialogLines.Count)
        {
            EndStory();
            return;
        }
        string line = Layout(dialogLines[actualLine].text);
        if (line.Length == 0 && actualLine < dialogLines.Count - 1)
        {
            // Passed over without touching the page (see the frame update).
            NextLine();
            return;
        }
        if (line.StartsWith('&'))
        {
            line = line[1..];
            textBox.Text = "";
            baseStory = "";
            if (line.StartsWith('@'))
            {
                line = "   ";
                textBox.Text = "";
                baseStory = "";
                ending.SetActive(true);
            }
        }
        else
        {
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
            PanelGroup? group = storyBackground.GetComponent<PanelGroup>();
            if (group is not null)
            {
                group.Alpha = 0;
            }
            storyBackground.Color = Color.Black;
            AppGroup.instance?.GotoBase(true);
        });
    }

    // Until the shared line layout is on hand: lines are not broken.
    private string Layout(string text) => text;
}
