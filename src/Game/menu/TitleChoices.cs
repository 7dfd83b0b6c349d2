using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The choice over the title when there is a save: Continue (the last place reached, from its
/// start, in the right mode), New game, and once the story has been finished, Chapters (every
/// place reached, to play again from). A save that cannot be used is said so plainly, with New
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
        SaveFile.Result read = SaveFile.Load(path, progress.places, name => Engine.Content.ResolveScene(name, out _) is not null);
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
            Engine.Log.Write("save: " + read.Problem);
        }
        _screen.OfferChoice();
        card.SetActive(true);
        chaptersCard.SetActive(false);
        continueButton.SetActive(read.Save?.Place is not null);
        chaptersButton.SetActive(read.Save is { Finished: true });
        FitCard();
        // The label does not wrap: a long line about a broken save is broken here, at spaces.
        string text = read.Problem ?? (read.Save?.Place is { } p ? "You stopped at: " + progress.TitleOf(p.Key) : "");
        message.Text = LineLayout.Break(text, messageUnits, untilFits: true);
    }

    private float _cardHeight = -1;

    /// <summary>
    /// Without the chapters button (a story not yet finished) the small card ends below New
    /// game: its top stays where it is and its bottom comes up by one button's step, so no empty
    /// band is left at the foot of the card.
    /// </summary>
    private void FitCard()
    {
        if (choiceCard is null)
        {
            return;
        }
        RectTransform rect = choiceCard.Rect;
        if (_cardHeight < 0)
        {
            _cardHeight = rect.SizeDelta.Y;
        }
        // The three buttons stand one step apart: Continue, New game, Chapters.
        float step = chaptersButton.ActiveSelf ? 0f : (continueButton.Rect.AnchoredPosition.Y - chaptersButton.Rect.AnchoredPosition.Y) / 2;
        float shrink = (_cardHeight - step) - rect.SizeDelta.Y;
        if (shrink == 0)
        {
            return;
        }
        // Keeping the top, the centre moves by half the change of height (up when the card
        // shrinks); the children stand on the centre, so each moves back by as much.
        rect.SizeDelta += new System.Numerics.Vector2(0, shrink);
        rect.AnchoredPosition -= new System.Numerics.Vector2(0, shrink / 2);
        foreach (SceneObject child in choiceCard.Children)
        {
            child.Rect.AnchoredPosition += new System.Numerics.Vector2(0, shrink / 2);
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
            if (reached && button.GetComponentInChildren<Label>() is { } label)
            {
                label.Text = progress.TitleOf(progress.places[i]);
            }
        }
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

    /// <summary>Fades the title out and opens the place's scenes (and the overlays they need) with its flags set.</summary>
    private void Go(SavedPlace place)
    {
        if (_screen is null)
        {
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
