using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The choice over the title when there is a save: Continue (the last place reached, from its
/// start, in the right mode, while a story is under way), New game, and once the story has been
/// finished, Chapters (every place reached, to play again from: one row per place of the route,
/// built from <see cref="chapterRow"/>). A save whose place the story no longer has says so and
/// continues from the nearest place before it; a save that cannot be used is said so plainly,
/// with New game only, and the file is kept. With no save the title is left as it is: a tap begins.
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

    /// <summary>
    /// The chapter row, hidden in the scene data: a button whose first label shows the chapter's
    /// title. A copy of it is made for each place of the route, named by the place's id, and
    /// put after it in route order (the list stacks its children).
    /// </summary>
    public SceneObject chapterRow = null!;

    private Scene? _title;
    private TitleScreen? _screen;
    private RoutePlace? _continueAt;
    private readonly Dictionary<string, SceneObject> _rows = new(StringComparer.Ordinal);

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
        Route route = progress.Route;
        SaveFile.Result read = SaveFile.Load(path, route, e => e.In(Engine));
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
        // A place the story no longer has goes on from the nearest one before it.
        string? gone = read.Save?.Place is { } id && route.ById(id) is null ? id : null;
        _continueAt = read.Save?.Place is not { } at ? null : gone is null ? route.ById(at) : read.Save.NearestBefore(gone, route);
        continueButton.SetActive(_continueAt is not null);
        chaptersButton.SetActive(read.Save is { Finished: true } && route.Places.Any(p => read.Save.Reached.Contains(p.Id)));
        string text = read.Problem ?? (gone, _continueAt, read.Save) switch
        {
            (not null, { } before, _) => SaveFile.Fill(GameText.SaveGoesOnBefore.In(Engine), SaveFile.Shown(gone), before.Title(Engine)),
            (not null, null, _) => SaveFile.Fill(GameText.SaveCannotContinue.In(Engine), SaveFile.Fill(GameText.SaveLostPlace.In(Engine), SaveFile.Shown(gone))),
            (null, { } p, _) => GameText.StoppedAt.In(Engine) + " " + p.Title(Engine),
            (_, _, { Finished: true }) => GameText.StoryTold.In(Engine),
            _ => "",
        };
        Say(text);
        FitCard();
    }

    private (float Height, float Y, float[] Children, float[] Slots)? _layout;

    /// <summary>
    /// The buttons shown stand in the card's places in order (Continue, New game, Chapters), and
    /// for each place left empty at the foot the card ends a button's step higher: its top stays
    /// where it is, and no empty band is left. A message of more than one line (why a save
    /// cannot be used) keeps Continue's place for its lines when there is nothing to continue;
    /// one of more than <see cref="LinesAboveContinue"/> lines takes it in any case, and the
    /// buttons and the card's foot go a step lower.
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
        int lines = message.Text.Length == 0 ? 0 : message.Text.Count(c => c == '\n') + 1;
        int slot = lines > LinesAboveContinue || (lines > 1 && !continueButton.ActiveSelf) ? 1 : 0;
        int used = slot + buttons.Count(b => b is { ActiveSelf: true });
        // Keeping the top, the centre comes up by half the height taken off (down by half the
        // height added); the children stand on the centre, so each goes back by as much.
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
                button.Rect.AnchoredPosition = new System.Numerics.Vector2(button.Rect.AnchoredPosition.X, slots[0] - slot++ * step - lift);
            }
        }
    }

    /// <summary>The lines of the message that stand above Continue's place.</summary>
    private const int LinesAboveContinue = 2;

    /// <summary>A line on the card; the label does not wrap, so it is broken here, at spaces.</summary>
    private void Say(string text) => message.Text = LineLayout.Break(text, messageUnits, untilFits: true);

    /// <summary>Goes on from the last place reached (or the nearest before it that the story still has).</summary>
    public void Continue()
    {
        if (_continueAt is { } place)
        {
            Go(place);
        }
    }

    /// <summary>A new game from the route's first place; places reached stay reached.</summary>
    public void NewGame()
    {
        Close();
        Player.History.Clear();
        _screen?.Begin();
    }

    /// <summary>
    /// Shows the chapter list: a row for each place of the route reached, in route order (the
    /// list's stack puts them one under another). When they would not fit the list, the rows
    /// are made lower, their titles smaller with them.
    /// </summary>
    public void ShowChapters()
    {
        chaptersCard.SetActive(true);
        choiceCard?.SetActive(false);
        var shown = new List<SceneObject>();
        int at = chapterRow.Parent!.Children.ToList().IndexOf(chapterRow);
        foreach (RoutePlace place in progress.Route.Places)
        {
            SceneObject row = Row(place, ++at);
            bool reached = progress.Save.Reached.Contains(place.Id);
            row.SetActive(reached);
            if (reached)
            {
                shown.Add(row);
            }
        }
        float height = chapterRow.Rect.SizeDelta.Y, scale = 1;
        if (chaptersCard.GetComponent<Stack>() is { } stack && shown.Count > 0)
        {
            IEnumerable<SceneObject> others = chaptersCard.Children.Where(c => c.ActiveSelf && !shown.Contains(c));
            int count = others.Count() + shown.Count;
            float room = chaptersCard.Rect.SizeDelta.Y - 2 * stack.Padding - (count - 1) * stack.Spacing - others.Sum(c => c.Rect.SizeDelta.Y);
            scale = Math.Clamp(room / (shown.Count * height), 0.5f, 1f);
        }
        float fontSize = chapterRow.GetComponentInChildren<Label>(includeInactive: true)?.FontSize ?? 0;
        foreach (SceneObject row in shown)
        {
            row.Rect.SizeDelta = new System.Numerics.Vector2(row.Rect.SizeDelta.X, height * scale);
            if (row.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.FontSize = fontSize * scale;
            }
        }
    }

    /// <summary>The row of a place, made from <see cref="chapterRow"/> the first time it is asked for, at that place among the list's children.</summary>
    private SceneObject Row(RoutePlace place, int index)
    {
        if (_rows.TryGetValue(place.Id, out SceneObject? row) && !row.Destroyed)
        {
            return row;
        }
        row = Engine.Copy(chapterRow, place.Id, chapterRow.Parent!, index);
        if (row.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            if (place.TitleKey is { } key)
            {
                Engine.Strings.Bind(row, key, place.TitleEnglish, () => label.Text, t => label.Text = t);
            }
            else
            {
                label.Text = place.TitleEnglish;
            }
        }
        if (row.GetComponent<Button>() is { } button)
        {
            string id = place.Id;
            // The row's own list: the prototype's calls (the template's tap), then its place's replay.
            button.OnClick = button.OnClick.Copy();
            button.OnClick.Add($"{row.Path}:{nameof(TitleChoices)}.{nameof(Replay)}({id})", () => Replay(id));
        }
        _rows[place.Id] = row;
        return row;
    }

    public void HideChapters()
    {
        chaptersCard.SetActive(false);
        choiceCard?.SetActive(true);
    }

    /// <summary>Plays a reached place again from its start.</summary>
    public void Replay(string id)
    {
        if (progress.Save.Reached.Contains(id) && progress.Route.ById(id) is { } place)
        {
            Go(place);
        }
    }

    /// <summary>
    /// Fades the title out and opens the place's scenes (and the overlays they need) with its
    /// flags set. A scene among them that cannot be built (missing, damaged, with faults) keeps
    /// the title as it is and says so on the card: the title never goes for a black screen.
    /// </summary>
    private void Go(RoutePlace place)
    {
        if (_screen is null)
        {
            return;
        }
        if (!CanOpen(place.Scene))
        {
            HideChapters();
            Say(SaveFile.Fill(GameText.PlaceCannotOpen.In(Engine), place.Title(Engine)));
            FitCard();
            return;
        }
        Close();
        Player.History.Clear();
        _screen.Leave(() =>
        {
            StoryFlags.Reset();
            StoryFlags.Set(place.Flags);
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
