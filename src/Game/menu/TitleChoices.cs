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

    /// <summary>
    /// A line about the save: where it stopped, or why it cannot be continued. Its height in the
    /// scene data is the most it may take; it is given the height of the lines it shows (none:
    /// hidden), and the card, a fitting stack, follows.
    /// </summary>
    public Label message = null!;

    /// <summary>Text units per screen line of <see cref="message"/> (fewer with large text).</summary>
    public int messageUnits = 38;

    /// <summary>"Last played: ..." over the chapter list; hidden when no place was played last.</summary>
    public Label? lastPlayed;

    /// <summary>The chapter list; hidden in the scene data.</summary>
    public SceneObject chaptersCard = null!;

    /// <summary>
    /// The chapter row, hidden in the scene data: a button with the children the ChapterButton
    /// template gives it (Picture/Background, Picture/Figure, Badge/Number, Name, Mark). A copy of
    /// it is made for each place of the route, named by the place's id, and put after it in route
    /// order (the list stacks its children, in a grid).
    /// </summary>
    public SceneObject chapterRow = null!;

    /// <summary>Text units per screen line of a chapter's name (fewer with large text).</summary>
    public int nameUnits = 12;

    private Scene? _title;
    private TitleScreen? _screen;
    private RoutePlace? _continueAt;
    private readonly Dictionary<string, SceneObject> _rows = new(StringComparer.Ordinal);

    protected override void OnUpdate(float dt)
    {
        Scene? title = OpenTitle();
        if (title is null || ReferenceEquals(title, _title))
        {
            Follow();
            return;
        }
        _title = title;
        _screen = Find<TitleScreen>(title);
        Offer();
    }

    private void Follow()
    {
        // A language or a text size chosen while the card is up (the menu opens over it) is
        // followed at once: the message and the chapter list are said again in the new one.
        (string, int) now = (Engine.Strings.Language, Player.Preferences.LineLimit(messageUnits));
        if (now == _saidIn)
        {
            return;
        }
        _saidIn = now;
        if (_said is not null && card.ActiveSelf)
        {
            Say(_said);
        }
        if (chaptersCard.ActiveSelf)
        {
            ShowChapters();
        }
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
        LookMain();
        RoutePlace? continueAt = _continueAt;
        SaveGame? save = read.Save;
        string? problem = read.Problem;
        Say(() => problem ?? (gone, continueAt, save) switch
        {
            (not null, { } before, _) => SaveFile.Fill(GameText.SaveGoesOnBefore.In(Engine), SaveFile.Shown(gone), before.Title(Engine)),
            (not null, null, _) => SaveFile.Fill(GameText.SaveCannotContinue.In(Engine), SaveFile.Fill(GameText.SaveLostPlace.In(Engine), SaveFile.Shown(gone))),
            (null, { } p, _) => GameText.StoppedAt.In(Engine) + " " + p.Title(Engine),
            (_, _, { Finished: true }) => GameText.StoryTold.In(Engine),
            _ => "",
        });
    }

    /// <summary>
    /// The card's main choice: the first button it shows (in the scene data's order: Continue,
    /// then Chapters, then New game) wears the main look, which is Continue's in the scene data,
    /// and the others New game's plain one. After the end, with nothing to continue, Chapters is
    /// the main choice; with a save that cannot be used, New game, the only one.
    /// </summary>
    private void LookMain()
    {
        SceneObject[] buttons = new[] { continueButton, chaptersButton, newGameButton }.OfType<SceneObject>().ToArray();
        _looks ??= (Look(continueButton), Look(newGameButton ?? chaptersButton));
        SceneObject? main = buttons.FirstOrDefault(b => b.ActiveSelf);
        foreach (SceneObject button in buttons)
        {
            Wear(button, ReferenceEquals(button, main) ? _looks.Value.Main : _looks.Value.Plain);
        }
    }

    private (ButtonLook Main, ButtonLook Plain)? _looks;

    /// <summary>A card button's look: its picture, its pressed picture (Down) and its label's colour.</summary>
    private readonly record struct ButtonLook(Sprite? Picture, Sprite? Down, Color Text);

    private static ButtonLook Look(SceneObject button) => new(
        button.GetComponent<Image>()?.Sprite,
        button.Find("Down")?.GetComponent<Image>()?.Sprite,
        button.Find("Text")?.GetComponent<Label>()?.Color ?? default);

    private static void Wear(SceneObject button, ButtonLook look)
    {
        if (button.GetComponent<Image>() is { } image)
        {
            image.Sprite = look.Picture;
        }
        if (button.Find("Down")?.GetComponent<Image>() is { } down)
        {
            down.Sprite = look.Down;
        }
        if (button.Find("Text")?.GetComponent<Label>() is { } text)
        {
            text.Color = look.Text;
        }
    }

    /// <summary>
    /// The message on the card, broken into lines that fit it (<see cref="MessageLines"/>), its
    /// label as high as those lines: the card's stack puts the buttons under them. The text is
    /// made again when the language or the text size changes while it shows.
    /// </summary>
    private void Say(Func<string> said)
    {
        _said = said;
        _saidIn = (Engine.Strings.Language, Player.Preferences.LineLimit(messageUnits));
        string text = said();
        message.Text = MessageLines(text, Player.Preferences.LineLimit(messageUnits));
        int lines = message.Text.Length == 0 ? 0 : message.Text.Count(c => c == '\n') + 1;
        message.SceneObject.SetActive(lines > 0);
        _messageHeight ??= message.SceneObject.Rect.SizeDelta.Y;
        float size = message.FontSize * Engine.Accessibility.TextScale;
        float height = MathF.Min(_messageHeight.Value, lines * size + (lines - 1) * size * message.LineSpacing + size * 0.3f);
        message.SceneObject.Rect.SizeDelta = new System.Numerics.Vector2(message.SceneObject.Rect.SizeDelta.X, height);
    }

    private float? _messageHeight;
    private Func<string>? _said;
    private (string Language, int Limit) _saidIn;

    /// <summary>
    /// A message broken into screen lines of at most <paramref name="limit"/> units, at spaces. A
    /// word longer than a line (a file's name) is broken after one of its dashes (else its dots),
    /// the last that leaves a line within the limit, its first part up to a dash beside the words
    /// before it where it fits, so a name is never cut inside a number; only a run of no such
    /// mark is cut at the limit.
    /// </summary>
    public static string MessageLines(string text, int limit)
    {
        if (limit <= 0 || text.Length <= limit)
        {
            return text;
        }
        // Words that all fit a line are set in lines as even as they allow: the narrowest
        // measure that needs no more lines, so no word is left alone on the last one.
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.All(w => w.Length <= limit))
        {
            string laid = Lines(words, limit);
            int count = laid.Count(c => c == '\n');
            for (int narrower = limit - 1; narrower >= words.Max(w => w.Length); narrower--)
            {
                string tried = Lines(words, narrower);
                if (tried.Count(c => c == '\n') > count)
                {
                    break;
                }
                laid = tried;
            }
            return laid;
        }
        return Lines(words, limit);
    }

    /// <summary>Words in lines of at most <paramref name="limit"/> units, each line filled in turn.</summary>
    private static string Lines(string[] words, int limit)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in words)
        {
            string rest = word;
            if (line.Length > 0 && line.Length + 1 + rest.Length <= limit)
            {
                line += " " + rest;
                continue;
            }
            if (line.Length > 0 && rest.Length > limit && Cut(rest, limit - line.Length - 1, dots: false) is > 0 and int first)
            {
                line += " " + rest[..first];
                rest = rest[first..];
            }
            if (line.Length > 0)
            {
                lines.Add(line);
            }
            while (rest.Length > limit)
            {
                int cut = Cut(rest, limit, dots: true) is > 0 and int at ? at : limit;
                lines.Add(rest[..cut]);
                rest = rest[cut..];
            }
            line = rest;
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }

    /// <summary>The length of the longest start of <paramref name="word"/>, at most <paramref name="room"/>, that ends on a dash (else, with <paramref name="dots"/>, a dot); 0 when none does.</summary>
    private static int Cut(string word, int room, bool dots)
    {
        if (room <= 0)
        {
            return 0;
        }
        int at = Math.Min(room, word.Length) - 1;
        int dash = word.LastIndexOf('-', at);
        return (dash >= 0 || !dots ? dash : word.LastIndexOf('.', at)) + 1;
    }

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
    /// Shows the chapter list: a card for each place of the route reached, in route order (the
    /// list's grid puts them in rows), the place played last marked, and named above the list.
    /// </summary>
    public void ShowChapters()
    {
        chaptersCard.SetActive(true);
        choiceCard?.SetActive(false);
        int at = chapterRow.Parent!.Children.ToList().IndexOf(chapterRow);
        RoutePlace? last = LastPlayed();
        foreach (RoutePlace place in progress.Route.Places)
        {
            SceneObject row = Row(place, ++at);
            row.SetActive(progress.Save.Reached.Contains(place.Id));
            row.Find("Mark")?.SetActive(ReferenceEquals(place, last));
            // Large text may have been chosen since the list was last shown: the name is laid out again.
            if (_names.TryGetValue(place.Id, out var name))
            {
                name.Label.Text = ChapterLines(name.Title);
            }
        }
        if (lastPlayed is not null)
        {
            lastPlayed.SceneObject.SetActive(last is not null && progress.Save.Reached.Contains(last.Id));
            lastPlayed.Text = last is null ? "" : SaveFile.Fill(GameText.LastPlayed.In(Engine), last.Title(Engine));
        }
    }

    /// <summary>
    /// The place played last, which the chapter list marks: the one Continue goes on from, or
    /// once the story is finished (and nothing played since), its last place, where it ended.
    /// </summary>
    public RoutePlace? LastPlayed() =>
        _continueAt ?? (progress.Save is { Finished: true, Place: null } && progress.Route.Places.Count > 0 ? progress.Route.Places[^1] : null);

    /// <summary>A chapter's name in lines that fit its card: as few as <see cref="nameUnits"/> a line allows.</summary>
    private string ChapterLines(string title) => MessageLines(title, Player.Preferences.LineLimit(nameUnits));

    private readonly Dictionary<string, (Label Label, string Title)> _names = new(StringComparer.Ordinal);

    /// <summary>
    /// The row of a place, made from <see cref="chapterRow"/> the first time it is asked for, at
    /// that place among the list's children: its vignette, its number in the route, its name
    /// (in the player's language, following a change of it) and its press.
    /// </summary>
    private SceneObject Row(RoutePlace place, int index)
    {
        if (_rows.TryGetValue(place.Id, out SceneObject? row) && !row.Destroyed)
        {
            return row;
        }
        row = Engine.Copy(chapterRow, place.Id, chapterRow.Parent!, index);
        foreach ((string part, string? picture) in new[] { ("Picture/Background", place.Vignette?.Background), ("Picture/Figure", place.Vignette?.Figure) })
        {
            if (row.Find(part) is { } o)
            {
                Sprite? sprite = picture is null ? null : Engine.Content.GetSprite(picture);
                o.SetActive(sprite is not null);
                if (o.GetComponent<Image>() is { } image)
                {
                    image.Sprite = sprite;
                }
            }
        }
        if (row.Find("Badge/Number")?.GetComponent<Label>() is { } number)
        {
            number.Text = (place.Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (row.Find("Name")?.GetComponent<Label>() is { } label)
        {
            string id = place.Id;
            void Set(string title)
            {
                _names[id] = (label, title);
                label.Text = ChapterLines(title);
            }
            if (place.TitleKey is { } key)
            {
                Engine.Strings.Bind(row, key, place.TitleEnglish, () => _names[id].Title, Set);
            }
            else
            {
                Set(place.TitleEnglish);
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
            Say(() => SaveFile.Fill(GameText.PlaceCannotOpen.In(Engine), place.Title(Engine)));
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
