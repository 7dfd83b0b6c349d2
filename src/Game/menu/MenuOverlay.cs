using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The game menu, in the overlay scene that runs while the world is paused. Esc, a right click
/// or the corner button open it over the current screen and pause the engine (the music, and any
/// sound still ringing, goes on lowered by <see cref="musicDuck"/>); Esc, a right click or Resume close it and the world goes
/// on where it stood. H, or the wheel turned up during a conversation (unless a scroll view
/// under the pointer takes it), opens the history straight away. Its cards are scene data: the
/// main card (Resume, History, Preferences, Return to title, Quit), the history, the
/// preferences with their two pages (accessibility, controls), and a confirmation for the two
/// that end something.
/// </summary>
public sealed class MenuOverlay : Component
{
    /// <summary>Everything shown while the menu is open (the shade and the cards); hidden in the scene data.</summary>
    public SceneObject screen = null!;

    public SceneObject mainCard = null!;
    public SceneObject historyCard = null!;
    public SceneObject preferencesCard = null!;

    /// <summary>The preferences' page of the accessibility rows, opened from the preferences card.</summary>
    public SceneObject? accessCard;

    /// <summary>The preferences' page of the controls, opened from the preferences card.</summary>
    public SceneObject? controlsCard;

    public SceneObject confirmCard = null!;

    /// <summary>The question of the confirmation card.</summary>
    public Label confirmQuestion = null!;

    /// <summary>
    /// The main card's "Return to title" button: hidden when the title is what is open (the card
    /// is a stack, so "Quit" then stands in its place).
    /// </summary>
    public SceneObject? returnToTitleButton;

    public HistoryView historyView = null!;

    /// <summary>The scale of the world's music and sounds while the menu is open.</summary>
    public float musicDuck = 0.35f;

    private enum Pending { None, ReturnToTitle, Quit }

    private Pending _asked;

    public bool IsOpen => screen.ActiveSelf;

    /// <summary>The card shown, by its object's name, or null when the menu is closed.</summary>
    public string? Card => !IsOpen ? null
        : historyCard.ActiveSelf ? historyCard.Name
        : preferencesCard.ActiveSelf ? preferencesCard.Name
        : accessCard is { ActiveSelf: true } ? accessCard.Name
        : controlsCard is { ActiveSelf: true } ? controlsCard.Name
        : confirmCard.ActiveSelf ? confirmCard.Name
        : mainCard.Name;

    protected override void OnUpdate(float dt)
    {
        InputFrame input = Engine.Input;
        // The menu's keys and buttons (Escape, the pad's B or Start), or a right click.
        bool toggle = input.Back || input.SecondaryPressed;
        if (IsOpen)
        {
            if (toggle)
            {
                Back();
            }
            return;
        }
        if (toggle)
        {
            Open();
        }
        else if (input.Down(Command.History) || (input.Wheel > 0 && InConversation() && !ScrollViewAt(input)))
        {
            OpenHistory();
        }
    }

    /// <summary>Opens the menu on its main card and pauses the world.</summary>
    public void Open()
    {
        Pause();
        _historyAlone = false;
        Show(mainCard);
    }

    /// <summary>Opens the menu on the history.</summary>
    public void OpenHistory()
    {
        Pause();
        ShowHistory();
        _historyAlone = true;
    }

    /// <summary>The history was opened by itself (H, the wheel), not from the main card.</summary>
    private bool _historyAlone;

    /// <summary>
    /// Esc, the pad's B or Start, a right click: one level back. The preferences' pages go back to
    /// the preferences; the history, the preferences and the question go back to the main card
    /// (the question as its No); the main card, and a history opened by itself, close the menu.
    /// </summary>
    public void Back()
    {
        if (confirmCard.ActiveSelf)
        {
            Cancel();
        }
        else if (accessCard is { ActiveSelf: true } || controlsCard is { ActiveSelf: true })
        {
            ShowPreferences();
        }
        else if (historyCard.ActiveSelf && !_historyAlone || preferencesCard.ActiveSelf)
        {
            ShowMain();
        }
        else
        {
            Resume();
        }
    }

    /// <summary>Closes the menu; the world goes on at the next frame where it stood.</summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }
        screen.SetActive(false);
        Engine.Input.Catch = null;
        _asked = Pending.None;
        Engine.Paused = false;
        Engine.Mix.Duck = 1f;
    }

    public void ShowMain()
    {
        _historyAlone = false;
        Show(mainCard);
    }

    public void ShowHistory()
    {
        Show(historyCard);
        historyView.Refresh();
    }

    public void ShowPreferences() => ShowRows(preferencesCard);

    /// <summary>The accessibility page of the preferences.</summary>
    public void ShowAccess() => ShowRows(accessCard ?? preferencesCard);

    /// <summary>The controls page of the preferences.</summary>
    public void ShowControls() => ShowRows(controlsCard ?? preferencesCard);

    private void ShowRows(SceneObject card)
    {
        Show(card);
        foreach (PreferenceRow row in Rows(card))
        {
            row.Refresh();
        }
    }

    public void AskReturnToTitle() => Ask(Pending.ReturnToTitle, GameText.ReturnToTitle.In(Engine));

    public void AskQuit() => Ask(Pending.Quit, GameText.QuitGame.In(Engine));

    /// <summary>The confirmation's yes: does what was asked.</summary>
    public void Confirm()
    {
        Pending asked = _asked;
        Resume();
        if (asked == Pending.ReturnToTitle)
        {
            NewGame.StartOver(Engine);
        }
        else if (asked == Pending.Quit)
        {
            Engine.Host.QuitRequested = true;
        }
    }

    /// <summary>The confirmation's no: back to the main card.</summary>
    public void Cancel()
    {
        _asked = Pending.None;
        Show(mainCard);
    }

    private void Ask(Pending what, string question)
    {
        _asked = what;
        confirmQuestion.Text = question;
        Show(confirmCard);
    }

    private void Pause()
    {
        Engine.Paused = true;
        Engine.Accessibility.StopReading();
        Engine.Mix.Duck = musicDuck;
        returnToTitleButton?.SetActive(!TitleOpen());
    }

    /// <summary>Shows one card; a wait for a new key (the controls page) ends with its page.</summary>
    private void Show(SceneObject card)
    {
        Engine.Input.Catch = null;
        screen.SetActive(true);
        mainCard.SetActive(card == mainCard);
        historyCard.SetActive(card == historyCard);
        preferencesCard.SetActive(card == preferencesCard);
        accessCard?.SetActive(card == accessCard);
        controlsCard?.SetActive(card == controlsCard);
        confirmCard.SetActive(card == confirmCard);
    }

    private static List<PreferenceRow> Rows(SceneObject card)
    {
        var rows = new List<PreferenceRow>();
        Collect(card, rows);
        return rows;
    }

    private static void Collect(SceneObject obj, List<PreferenceRow> rows)
    {
        if (obj.GetComponent<PreferenceRow>() is { } row)
        {
            rows.Add(row);
        }
        foreach (SceneObject child in obj.Children)
        {
            Collect(child, rows);
        }
    }

    private bool TitleOpen()
    {
        foreach (Scene s in Engine.Scenes.Open)
        {
            if (s.Name == NewGame.TitleScene)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A conversation or a story is on screen.</summary>
    private static bool InConversation() =>
        MoodUI.instance is { IsDestroyed: false, active: true }
        || DialogUI.instance is { IsDestroyed: false, active: true }
        || StoryUI.instance is { IsDestroyed: false, active: true };

    /// <summary>A scroll view under the pointer takes the wheel (the app's help and lists).</summary>
    private bool ScrollViewAt(InputFrame input)
    {
        for (SceneObject? o = Engine.Layout.Raycast(input.PointerPosition); o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is not null)
            {
                return true;
            }
        }
        return false;
    }
}
