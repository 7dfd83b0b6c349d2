using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The choice over the title when there is a save: Continue (the last place reached, from its
/// start, in the right mode, while a story is under way), New game, and once the story has been
/// finished, Chapters (every place reached, to play again from). A save that cannot be used is said so plainly, with New
/// game only; the file is kept. With no save the title is left as it is: a tap begins.
/// </summary>
public sealed class TitleChoices : Component
{
    public SaveProgress progress = null!;

    /// <summary>The card over the title; hidden in the scene data.</summary>
    public SceneObject card = null!;

    /// <summary>The small card with the buttons; hidden while the chapter list is shown.</summary>
    public SceneObject? choiceCard;

    public SceneObject continueButton = null!;

    /// <summary>New game: always offered; it moves up into Continue's place when there is nothing to continue.</summary>
    public SceneObject? newGameButton;

    public SceneObject chaptersButton = null!;

    /// <summary>A line about the save: where it stopped, or why it cannot be continued.</summary>
    public Label message = null!;

    /// <summary>Text units per screen line of <see cref="message"/>.</summary>
    public int messageUnits = 40;

    /// <summary>The chapter list; hidden in the scene data.</summary>
    public SceneObject chaptersCard = null!;

    /// <summary>One button per chapter, in route order; its first label shows the chapter's title.</summary>
    public List<SceneObject> chapterButtons = new();

    private Scene? _title;
    private TitleScreen? _screen;

    protected override void OnUpdate(float dt)
    {
        Scene? title = OpenTitle();
        if (title is null || ReferenceEquals(title, _title))
        {
            return;
        }
        _title = title;
        _screen = Find<TitleScreen>(title);
        Offer();
    }

    /// <summary>Reads the save and shows what it allows.</summary>
    private void Offer()
    {
        if (Player.SavePath is not { } path || _screen is null)
        {
            return;
        }
        SaveFile.Result read = SaveFile.Load(path, progress.places, _ => true, e => e.In(Engine)); // a scene that cannot open is said when it is chosen
        if (read.Save is null && read.Problem is null)
        {
            return;
        }
        if (read.Save is not null)
        {
            progress.Use(read.Save);
        }
        if (read.Problem is not null)
        {
            Engine.Log.Write("save: " + read.Problem + (read.Detail is { } detail ? $" ({detail})" : ""));
        }
        _screen.OfferChoice();
        // A title opened again (after the ending, Return to title) may follow a chapter replay,
        // which left the buttons hidden under the chapter list: the card always comes back whole.
        card.SetActive(true);
        chaptersCard.SetActive(false);
        choiceCard?.SetActive(true);
        continueButton.SetActive(read.Save?.Place is not null);
        chaptersButton.SetActive(read.Save is { Finished: true });
        // The label does not wrap: a long line about a broken save is broken here, at spaces.
        string text = read.Problem ?? read.Save switch
        {
            { Place: { } p } => GameText.StoppedAt.In(Engine) + " " + ChapterTitle(p.Key),
            { Finished: true } => GameText.StoryTold.In(Engine),
            _ => "",
        };
        message.Text = LineLayout.Break(text, messageUnits, untilFits: true);
        FitCard();
    }

    private (float Height, float Y, float[] Children, float[] Slots)? _layout;

    /// <summary>
    /// The buttons shown stand in the card's places in order (Continue, New game, Chapters), and
    /// for each place left empty at the foot the card ends a button's step higher: its top stays
    /// where it is, and no empty band is left. A message of more than one line (why a save
    /// cannot be used) keeps Continue's place for its lines when there is nothing to continue.
    /// </summary>
    private void FitCard()
    {
        if (choiceCard is null)
        {
            return;
        }
        SceneObject?[] buttons = [continueButton, newGameButton, chaptersButton];
        RectTransform rect = choiceCard.Rect;
        _layout ??= (rect.SizeDelta.Y, rect.AnchoredPosition.Y,
            choiceCard.Children.Select(c => c.Rect.AnchoredPosition.Y).ToArray(),
            buttons.Select(b => b?.Rect.AnchoredPosition.Y ?? 0).ToArray());
        (float height, float y, float[] children, float[] slots) = _layout.Value;
        float step = (slots[0] - slots[2]) / 2;
        bool longMessage = message.Text.Contains('\n');
        int slot = continueButton.ActiveSelf || !longMessage ? 0 : 1;
        int used = slot + buttons.Count(b => b is { ActiveSelf: true });
        // Keeping the top, the centre comes up by half the height taken off; the children stand
        // on the centre, so each goes back down by as much.
        float lift = (slots.Length - used) * step / 2;
        rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height - (slots.Length - used) * step);
        rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, y + lift);
        int i = 0;
        foreach (SceneObject child in choiceCard.Children)
        {
            child.Rect.AnchoredPosition = new System.Numerics.Vector2(child.Rect.AnchoredPosition.X, children[i++] - lift);
        }
        foreach (SceneObject? button in buttons)
        {
            if (button is { ActiveSelf: true })
            {
                button.Rect.AnchoredPosition = new System.Numerics.Vector2(button.Rect.AnchoredPosition.X, slots[slot++] - lift);
            }
        }
    }

    /// <summary>Goes on from the last place reached.</summary>
    public void Continue()
    {
        if (progress.Save.Place is { } place)
        {
            Go(place);
        }
    }

    /// <summary>A new game from the street; chapters reached stay reached.</summary>
    public void NewGame()
    {
        Close();
        Player.History.Clear();
        _screen?.Begin();
    }

    public void ShowChapters()
    {
        chaptersCard.SetActive(true);
        choiceCard?.SetActive(false);
        for (int i = 0; i < chapterButtons.Count; i++)
        {
            SceneObject button = chapterButtons[i];
            bool reached = i < progress.places.Count && progress.Save.Reached.ContainsKey(progress.places[i]);
            button.SetActive(reached);
        }
    }

    /// <summary>
    /// A chapter's title in the player's language: its button's label, which the scene data
    /// gives in every language; the route's own English when it has no button.
    /// </summary>
    private string ChapterTitle(string key)
    {
        int i = progress.places.IndexOf(key);
        return i >= 0 && i < chapterButtons.Count && chapterButtons[i].GetComponentInChildren<Label>() is { Text: { Length: > 0 } title }
            ? title : progress.TitleOf(key);
    }

    public void HideChapters()
    {
        chaptersCard.SetActive(false);
        choiceCard?.SetActive(true);
    }

    /// <summary>Plays a reached chapter again from its start (the button's index in the route).</summary>
    public void Replay(int index)
    {
        if (index >= 0 && index < progress.places.Count && progress.Save.Reached.TryGetValue(progress.places[index], out SavedPlace? place))
        {
            Go(place);
        }
    }

    /// <summary>
    /// Fades the title out and opens the place's scenes (and the overlays they need) with its
    /// flags set. A scene among them that cannot be built (missing, damaged, with faults) keeps
    /// the title as it is and says so on the card: the title never goes for a black screen.
    /// </summary>
    private void Go(SavedPlace place)
    {
        if (_screen is null)
        {
            return;
        }
        if (!CanOpen(place.Scene))
        {
            chaptersCard.SetActive(false);
            choiceCard?.SetActive(true);
            string text = GameText.PlaceCannotOpen.In(Engine);
            string title = ChapterTitle(place.Key);
            message.Text = LineLayout.Break(text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", title, StringComparison.Ordinal) : title + ": " + text,
                messageUnits, untilFits: true);
            FitCard();
            return;
        }
        Close();
        Player.History.Clear();
        _screen.Leave(() =>
        {
            StoryFlags.Reset();
            StoryFlags.Set(place.Flags());
            bool first = true;
            foreach (string required in Engine.Content.RequiredScenes(place.Scene))
            {
                Engine.Scenes.LoadScene(required, first ? LoadMode.Replace : LoadMode.Additive);
                first = false;
            }
            Engine.Scenes.LoadScene(place.Scene, first ? LoadMode.Replace : LoadMode.Additive);
        });
    }

    /// <summary>Whether the scene, what it requires and the conversation overlay every place opens all build; each fault goes to the log.</summary>
    private bool CanOpen(string scene)
    {
        bool can = true;
        foreach (string name in Engine.Content.RequiredScenes(scene).Append(DEBUGLaunchDialogScene.OverlayScene).Append(scene).Distinct())
        {
            foreach (SceneFault fault in ContentChecker.CheckScene(Engine.Content, name))
            {
                Engine.Log.Write($"cannot open {scene}: {fault}");
                can = false;
            }
        }
        return can;
    }

    private void Close()
    {
        card.SetActive(false);
        chaptersCard.SetActive(false);
        if (_screen is not null)
        {
            _screen.holdForChoice = false;
        }
    }

    private Scene? OpenTitle()
    {
        foreach (Scene s in Engine.Scenes.Open)
        {
            if (s.Name == Game.NewGame.TitleScene)
            {
                return s;
            }
        }
        return null;
    }

    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (SceneObject root in scene.Roots)
        {
            if (root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
