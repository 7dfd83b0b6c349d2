using System.Text.Json.Nodes;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The save and Continue: the whole story autoplayed once with a save file, then each of its
/// places continued from in a new run; saves of the first version, saves whose place the story
/// no longer has, content that gains, loses or reorders places, and saves that cannot be used.
/// </summary>
public sealed class SaveTests : IClassFixture<SaveTests.Autoplayed>, IDisposable
{
    private readonly Autoplayed _played;
    private readonly TempDir _dir = new();

    public SaveTests(Autoplayed played) => _played = played;

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    /// <summary>One autoplayed story with a save: every place it reached is in the save.</summary>
    public sealed class Autoplayed : IDisposable
    {
        public Autoplayed()
        {
            Dir = new TempDir();
            SavePath = Path.Combine(Dir.Path, "save.json");
            var options = new Options { Headless = true, Autoplay = true, SaveFile = SavePath };
            Code = HeadlessRun.Run(options, GameSetup.Content(null), new StringWriter());
            Route = Route.Load(GameSetup.Content(null));
            Save = SaveFile.Load(SavePath, Route).Save;
        }

        public TempDir Dir { get; }
        public string SavePath { get; }
        public int Code { get; }
        public Route Route { get; }
        public SaveGame? Save { get; }

        /// <summary>A save that arrived at the first places of the route, up to and with <paramref name="id"/>.</summary>
        public SaveGame Upto(string id)
        {
            var save = new SaveGame();
            foreach (RoutePlace place in Route.Places.TakeWhile(p => p.Id != id).Append(Route.ById(id)!))
            {
                save.Arrive(place);
            }
            return save;
        }

        public void Dispose() => Dir.Dispose();
    }

    private static T Find<T>(GameHost host) where T : class =>
        host.Engine.Scenes.Open.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<T>()).First(c => c is not null)!;

    /// <summary>A new run from the title, as a player's would be, with this save file and input.</summary>
    private static GameHost Start(string? save, string input, string language = "en", string? content = null)
    {
        GameHost host = GameSetup.Start(GameSetup.Content(content), new GameStart { Script = InputScript.Parse(input), CatchComponentErrors = false, Language = language });
        PlayerSetup.Prepare(new Options { SaveFile = save }, player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);
        host.RunFrames(2);
        return host;
    }

    private static string Message(GameHost host) => host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text.Replace('\n', ' ');

    /// <summary>
    /// The card holds what it shows: the message's lines within its label, the label above the
    /// buttons, each of them inside the card, none over another, and the card on the screen.
    /// </summary>
    private static void CardFits(GameHost host)
    {
        RectF card = host.Engine.Layout.Bounds(host.Find("Menu/TitleCard/Card")!);
        Assert.True(card.Y >= 0 && card.YMax <= UiLayout.ReferenceHeight, "the card leaves the screen");
        Label message = host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!;
        int lines = message.Text.Split('\n').Length;
        RectF[] shown = new[] { "Message", "Continue", "Chapters", "NewGame" }.Select(n => host.Find("Menu/TitleCard/Card/" + n)!)
            .Where(o => o.ActiveInHierarchy).Select(o => host.Engine.Layout.Bounds(o)).ToArray();
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.True(lines * message.FontSize * (1 + message.LineSpacing) - message.FontSize * message.LineSpacing <= shown[0].Height + 0.5f,
            $"{lines} lines do not fit the message's {shown[0].Height} units");
        Assert.All(shown, b => Assert.True(b.Y >= card.Y && b.YMax <= card.YMax, "a part of the card runs out of it"));
        // (y up: each stands below the one before it)
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.True(pair.Second.YMax <= pair.First.Y, "the message or a button lies over the next"));
    }

    private static bool Opened(GameHost host, string scene, double seconds) =>
        host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == scene), host.Engine.Time + seconds);

    public static TheoryData<string> Places() => new(Route.Load(GameSetup.Content(null)).Places.Select(p => p.Id));

    private string Write(SaveGame save, Route? route = null)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        Assert.Null(SaveFile.Save(path, save, route ?? _played.Route));
        return path;
    }

    [Fact]
    public void The_autoplayed_story_saved_every_place_it_reached_and_that_it_was_finished()
    {
        Assert.Equal(0, _played.Code);
        Assert.NotNull(_played.Save);
        Assert.Equal(_played.Route.Places.Select(p => p.Id), _played.Save!.Reached);
        Assert.Equal(_played.Route.Places.Select(p => p.Id), _played.Save.Trail);
        Assert.True(_played.Save.Finished);
        // Finished, the story has no place left to continue from.
        Assert.Null(_played.Save.Place);
        Assert.True(File.Exists(_played.SavePath + ".bak"));
        // Places are saved by their ids alone.
        Assert.DoesNotContain("\"scene\"", File.ReadAllText(_played.SavePath));
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Continue_opens_the_saved_place_from_its_start_in_its_mode(string id)
    {
        RoutePlace place = _played.Route.ById(id)!;
        var save = new SaveGame();
        save.Arrive(place);
        string path = Write(save);

        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Continue\n");
        Assert.True(host.Find("Menu/TitleCard")!.ActiveSelf);
        Assert.False(host.Find("Menu/TitleCard/Card/Chapters")!.ActiveSelf);
        Assert.True(Opened(host, place.Scene, 5));

        Assert.DoesNotContain(host.Engine.Scenes.Open, s => s.Name == "Title");
        host.RunFor(1);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Dialog");
        Assert.NotNull(MoodUI.instance);
        bool second = place.Flags.Contains(nameof(StoryFlags.AeliaSecondPlayer)), special = place.Flags.Contains(nameof(StoryFlags.AeliaSpecial));
        Assert.Equal((second, special), (MoodUI.instance!.AeliaSecondPlayer, MoodUI.instance.AeliaSpecial));
        if (place.Scene == "App")
        {
            AppGroup app = Find<AppGroup>(host);
            Assert.Equal(special, app.SpecialToActivate.ActiveSelf);
            Assert.Equal(second && !special, app.ButtonYesSteve.ActiveSelf);
        }
        // Arriving there saved it again.
        Assert.Equal(id, SaveFile.Load(path, _played.Route).Save!.Place);
    }

    [Fact]
    public void After_the_ending_the_title_lists_every_place_reached_and_replays_one()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.Copy(_played.SavePath, path);
        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Chapters\n2 click Menu/TitleCard/ChapterList/Grid/pharmacy\n");
        Assert.False(host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        // Chapters is the main choice after the end: it takes the top place, right under the
        // message, where Continue stands while a story is under way, in Continue's main look.
        RectF message = host.Engine.Layout.Bounds(host.Find("Menu/TitleCard/Card/Message")!);
        RectF chapters = host.Engine.Layout.Bounds(host.Find("Menu/TitleCard/Card/Chapters")!);
        Assert.InRange(message.Y - chapters.YMax, 0, 40);
        string Picture(string button) => host.Find("Menu/TitleCard/Card/" + button)!.GetComponent<Image>()!.Sprite!.Name;
        Assert.Equal(("title_button_accent", "title_button"), (Picture("Chapters"), Picture("NewGame")));
        host.RunUntil(1.5);
        Assert.True(host.Find("Menu/TitleCard/ChapterList")!.ActiveSelf);
        // A card for each place, in route order, in rows of two; the one they are copied from stays hidden.
        SceneObject[] rows = _played.Route.Places.Select(p => host.Find($"Menu/TitleCard/ChapterList/Grid/{p.Id}")!).ToArray();
        Assert.All(rows, r => Assert.True(r.ActiveInHierarchy));
        Assert.False(host.Find("Menu/TitleCard/ChapterList/Grid/Row")!.ActiveSelf);
        RectF[] bounds = rows.Select(r => host.Engine.Layout.Bounds(r)).ToArray();
        // (y up: each card stands right of the one before it in its row, or in the row below)
        Assert.All(bounds.Zip(bounds.Skip(1)), pair => Assert.True(pair.Second.X >= pair.First.XMax || pair.Second.YMax <= pair.First.Y, "cards overlap or stand out of order"));
        Assert.True(host.Engine.Layout.Bounds(host.Find("Menu/TitleCard/ChapterList/Back")!).YMax <= bounds[^1].Y, "the last card stands on Back");
        Assert.All(bounds, b => Assert.True(b.Y >= 0 && b.YMax <= UiLayout.ReferenceHeight && b.X >= 0 && b.XMax <= UiLayout.ReferenceWidth, "a card leaves the screen"));
        Assert.Equal("The ringing\nphone", rows[^2].Find("Name")!.GetComponent<Label>()!.Text);
        Assert.Equal("11", rows[^2].Find("Badge/Number")!.GetComponent<Label>()!.Text);
        Assert.True(Opened(host, "Pharmacy", 6));
    }

    /// <summary>
    /// Each chapter shows its own place's vignette, as the route names it, and the place played
    /// last is marked and named: the one Continue goes on from, or the last place once the story
    /// is finished.
    /// </summary>
    [Theory]
    [InlineData("pharmacy", false, "pharmacy")]
    [InlineData("steves-turn", true, "steves-turn")]
    [InlineData(null, true, "last-fate")]
    public void Each_chapter_shows_its_own_picture_and_the_place_played_last_is_marked(string? place, bool finished, string marked)
    {
        SaveGame save = _played.Upto("last-fate");
        save.Place = place;
        save.Finished = finished;
        GameHost host = Start(Write(save), "");
        Find<TitleChoices>(host).ShowChapters();
        host.RunFrames(2);
        foreach (RoutePlace p in _played.Route.Places)
        {
            SceneObject row = host.Find($"Menu/TitleCard/ChapterList/Grid/{p.Id}")!;
            Assert.Equal(p.Vignette!.Background, row.Find("Picture/Background")!.GetComponent<Image>()!.Sprite?.Name);
            Assert.Equal(p.Vignette.Figure, row.Find("Picture/Figure")!.GetComponent<Image>()!.Sprite?.Name);
            Assert.Equal(p.Id == marked, row.Find("Mark")!.ActiveSelf);
        }
        // No two chapters look the same.
        Assert.Equal(_played.Route.Places.Count, _played.Route.Places.Select(p => p.Vignette).Distinct().Count());
        Label last = host.Find("Menu/TitleCard/ChapterList/Head/Last")!.GetComponent<Label>()!;
        Assert.Equal("Last played: " + _played.Route.ById(marked)!.TitleEnglish, last.Text);
    }

    /// <summary>On a chapter's card the focus ring is a rounded rectangle around its corners; on Back, a pill again.</summary>
    [Fact]
    public void The_focus_ring_follows_a_chapter_cards_corners_and_is_a_pill_on_Back()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.Copy(_played.SavePath, path);
        // Tab lands on the first card; each Down goes on in reading order, twelve of them to Back.
        string keys = string.Concat(Enumerable.Range(0, 13).Select(i => FormattableString.Invariant($"{2 + i * 0.2:0.0} key {(i == 0 ? "Tab" : "Down")}\n{2.1 + i * 0.2:0.0} keyup {(i == 0 ? "Tab" : "Down")}\n")));
        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Chapters\n" + keys);
        string[] card = ["TopLeft", "TopRight", "BottomLeft", "BottomRight", "Left", "Right"], pill = ["LeftEnd", "RightEnd"];
        bool Shown(string part) => host.Find("FocusRing/Ring/Frame/" + part)!.ActiveSelf;

        host.RunUntil(2.15);
        Assert.Equal("Menu/TitleCard/ChapterList/Grid/street", host.Engine.Focus.Current?.Path);
        Assert.All(card, p => Assert.True(Shown(p), p));
        Assert.All(pill, p => Assert.False(Shown(p), p));
        // The corners are the card's (30) and the ring's padding (16) round.
        Assert.Equal(46f, host.Find("FocusRing/Ring/Frame/TopLeft")!.Rect.SizeDelta.X, 3);

        host.RunUntil(5);
        Assert.Equal("Menu/TitleCard/ChapterList/Back", host.Engine.Focus.Current?.Path);
        Assert.All(card, p => Assert.False(Shown(p), p));
        Assert.All(pill, p => Assert.True(Shown(p), p));
    }

    [Theory]
    [InlineData("en", "You stopped at: The pharmacy", "The pharmacy")]
    [InlineData("fr", "Partie arrêtée à\u00a0: La pharmacie", "La pharmacie")]
    public void The_title_names_the_places_in_the_players_language(string language, string stoppedAt, string pharmacy)
    {
        SaveGame save = _played.Upto("pharmacy");
        string path = Write(save);
        Assert.Equal(stoppedAt, Message(Start(path, "", language)));

        save.Finished = true;
        Write(save);
        GameHost h = Start(path, "1 click Menu/TitleCard/Card/Chapters\n", language);
        h.RunUntil(1.5);
        Assert.Equal(pharmacy, h.Find("Menu/TitleCard/ChapterList/Grid/pharmacy/Name")!.GetComponent<Label>()!.Text);
        Assert.False(h.Find("Menu/TitleCard/ChapterList/Grid/morning")!.ActiveSelf);
    }

    /// <summary>A save of the first version (places by scene and flags, and a fingerprint of its route) is read into ids.</summary>
    [Theory]
    [InlineData("Street", false, false, "street")]
    [InlineData("Pharmacy", false, false, "pharmacy")]
    [InlineData("App", false, false, "app")]
    [InlineData("App", true, false, "steves-turn")]
    [InlineData("App", true, true, "last-fate")]
    [InlineData("InsidePhone", true, false, "inside-the-phone")]
    [InlineData("Cellar", false, false, "Cellar")]
    public void A_save_of_the_first_version_goes_on_from_its_place(string scene, bool second, bool special, string id)
    {
        static JsonObject Place(string scene, bool second, bool special) => new() { ["scene"] = scene, ["secondPlayer"] = second, ["special"] = special };
        var reached = new JsonArray(Place("Street", false, false), Place("Accident", false, false), Place(scene, second, special));
        var first = new JsonObject { ["version"] = 1, ["route"] = "0badc0de", ["place"] = Place(scene, second, special), ["reached"] = reached, ["finished"] = false };
        string path = Path.Combine(_dir.Path, "save.json");
        File.WriteAllText(path, first.ToJsonString());

        SaveFile.Result read = SaveFile.Load(path, _played.Route);

        Assert.Null(read.Problem);
        Assert.Equal(id, read.Save!.Place);
        Assert.Equal(new[] { "street", "accident", id }.Distinct(), read.Save.Reached);
        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Continue\n");
        // A place the story no longer has goes on from the one reached before it.
        RoutePlace to = _played.Route.ById(id) ?? _played.Route.ById("accident")!;
        Assert.Contains(to.TitleEnglish, Message(host));
        Assert.True(Opened(host, to.Scene, 5));
        // Arriving there wrote the save anew, in the present version.
        Assert.Contains("\"version\": 2", File.ReadAllText(path));
    }

    /// <summary>
    /// Content that gains, loses or reorders places still goes on from a place of the save that it
    /// has, named by its own title; one it no longer has goes on from the nearest place before it.
    /// </summary>
    [Theory]
    [InlineData("gains", "pharmacy", "You stopped at: The pharmacy", "Pharmacy")]
    [InlineData("gains", "larder", "You stopped at: The larder", "Larder")]
    [InlineData("reorders", "pharmacy", "You stopped at: The pharmacy", "Pharmacy")]
    [InlineData("loses", "pharmacy", "The story no longer has the place you stopped at (pharmacy): Continue goes on from the one before it, Noon at the house.", "House1Midi")]
    [InlineData("loses", "street", "The saved game cannot be continued: the place it names is no longer in the story (street).", null)]
    public void A_save_goes_on_from_its_place_in_content_that_gains_loses_or_reorders_places(string change, string at, string says, string? opens)
    {
        string content = _dir.CopyOfContent();
        string routeFile = Path.Combine(content, Route.FileName);
        var larder = new JsonObject { ["id"] = "larder", ["scene"] = "Larder", ["title"] = "The larder", ["journey"] = "GotoAccident" };
        File.Copy(Path.Combine(content, "scenes", "Street.json"), Path.Combine(content, "scenes", "Larder.json"));
        var route = JsonNode.Parse(File.ReadAllText(routeFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        JsonArray places = route["places"]!.AsArray();
        // The save is written on the route as it was, at a place of it or at the new larder.
        SaveGame save = at == "larder" ? _played.Upto("street") : _played.Upto(at);
        int Index(string id) => places.Select(p => (string)p!["id"]!).ToList().IndexOf(id);
        Route before = _played.Route;
        switch (change)
        {
            case "gains":
                places.Insert(Index("street") + 1, larder);
                break;
            case "reorders":
                // The house at noon comes after the pharmacy.
                JsonNode noon = places[Index("noon")]!;
                places.Remove(noon);
                places.Insert(Index("pharmacy") + 1, noon);
                break;
            case "loses":
                places.RemoveAt(Index(at));
                break;
        }
        File.WriteAllText(routeFile, route.ToJsonString());
        Route after = Route.Load(GameSetup.Content(content));
        if (at == "larder")
        {
            save.Arrive(after.ById("larder")!);
            before = after;
        }
        string path = Write(save, before);

        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Continue\n", content: content);

        Assert.Equal(says, Message(host));
        Assert.Equal(opens is not null, host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        Assert.True(host.Find("Menu/TitleCard/Card/NewGame")!.ActiveSelf);
        if (opens is not null)
        {
            Assert.True(Opened(host, opens, 5));
        }
        // The save is never moved aside: it is good, and the places it reached stay reached.
        Assert.Empty(Directory.GetFiles(_dir.Path, "save.json.broken-*"));
    }

    [Theory]
    [InlineData("en", "The story no longer has the place you stopped at (cellar): Continue goes on from the one before it, The accident.")]
    [InlineData("fr", "La partie s’est arrêtée à un endroit qui n’existe plus (cellar)\u00a0: Continuer reprend juste avant, à «\u00a0L’accident\u00a0».")]
    public void A_save_whose_place_is_gone_says_so_in_the_players_language(string language, string says)
    {
        var save = _played.Upto("accident");
        save.Place = "cellar";
        save.Reached.Add("cellar");
        string path = Write(save);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        root["route"] = new JsonArray("street", "accident", "cellar", "noon");
        File.WriteAllText(path, root.ToJsonString());

        GameHost host = Start(path, "", language);
        Assert.Equal(says, Message(host));
        Assert.True(host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text.Count(c => c == '\n') >= 2);
        Assert.True(host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        CardFits(host);
    }

    [Theory]
    [InlineData("{ this is not json", "elle est abîmée. Elle est mise de côté\u00a0: save.json.broken-")]
    [InlineData("", "elle est vide.")] // refused by the file system before it is read
    public void A_save_that_cannot_be_used_is_explained_in_the_players_language(string text, string reason)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.WriteAllText(path, text);
        Assert.StartsWith("Impossible de reprendre la partie\u00a0: " + reason, Message(Start(path, "", "fr")));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_is_said_to_be_no_file_and_detailed_for_the_log()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        Directory.CreateDirectory(path);
        SaveFile.Result read = SaveFile.Load(path, _played.Route);
        Assert.Null(read.Save);
        Assert.Equal("The saved game cannot be continued: it is not a file.", read.Problem);
        Assert.Contains("is a folder, not a file", read.Detail);
        Assert.True(Directory.Exists(path)); // a folder is never moved aside
    }

    /// <summary>Saves the game cannot use: the title says so, offers New game only, and the file is kept aside.</summary>
    [Theory]
    [InlineData("{ this is not json", "damaged")]
    [InlineData("""{ "version": 7, "place": "street" }""", "another version of the game")]
    [InlineData("""{ "version": 2, "place": ["street"], "reached": [] }""", "damaged")]
    [InlineData("""{ "version": 2, "place": null, "reached": ["street"], "finished": false }""", "does not say where you stopped")]
    [InlineData("", "empty")]
    public void A_save_that_cannot_be_used_says_so_offers_a_new_game_and_is_kept(string text, string says)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.WriteAllText(path, text);

        GameHost host = Start(path, "2 click Menu/TitleCard/Card/NewGame\n");

        Assert.True(host.Find("Menu/TitleCard")!.ActiveSelf);
        Assert.False(host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        Assert.Contains(says, Message(host));
        // The card ends a margin below its last button, with no empty band where Chapters would be.
        CardFits(host);
        // The only choice is the main one.
        Assert.Equal("title_button_accent", host.Find("Menu/TitleCard/Card/NewGame")!.GetComponent<Image>()!.Sprite!.Name);
        float below = host.Engine.Layout.Bounds(host.Find("Menu/TitleCard/Card/NewGame")!).Y - host.Engine.Layout.Bounds(host.Find("Menu/TitleCard/Card")!).Y;
        Assert.InRange(below, 20f, 80f);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "save.json.broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // A tap on the title does not begin while the choice is offered; New game does, and the
        // title's hint stays away while the title fades out.
        host.RunUntil(2.6);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Title");
        Assert.False(host.Find("Title/Canvas/TapToBegin")!.ActiveSelf);
        Assert.True(Opened(host, "Street", 6));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void A_damaged_save_with_a_good_backup_continues_from_the_backup()
    {
        string path = Write(_played.Upto("pharmacy"));
        File.Copy(path, path + ".bak", overwrite: true);
        File.WriteAllText(path, "{ truncated");

        SaveFile.Result read = SaveFile.Load(path, _played.Route);

        Assert.True(read.FromBackup);
        Assert.Equal("pharmacy", read.Save!.Place);
        Assert.Contains("the one before it is used", read.Problem);
    }

    /// <summary>The longest message, from the backup with the broken file's name, fits its card in each language, the name whole.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void The_backup_message_fits_its_card_and_names_the_kept_file_unsplit(string language)
    {
        string path = Write(_played.Upto("pharmacy"));
        File.Copy(path, path + ".bak", overwrite: true);
        File.WriteAllText(path, "{ truncated");

        GameHost host = Start(path, "", language);

        string text = host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text;
        string aside = Path.GetFileName(Assert.Single(Directory.GetFiles(_dir.Path, "save.json.broken-*")));
        Assert.Contains(aside, text.Replace("\n", ""));
        Assert.DoesNotMatch(@"\d\n\d", text);
        Assert.True(host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        CardFits(host);
    }

    [Fact]
    public void With_no_save_file_the_title_is_left_as_it_is_and_nothing_is_written()
    {
        GameHost host = Start(null, "1 tap\n");
        Assert.False(host.Find("Menu/TitleCard")!.ActiveSelf);
        Assert.True(Opened(host, "Street", 5));
        Assert.Null(Player.SavePath);
    }

    /// <summary>
    /// A run that starts anywhere but the title, or with a story flag, is a trial: it keeps the
    /// player's save as it is, read or written only when given one.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--scene Title", true)]
    [InlineData("--scene App", false)]
    [InlineData("--flag AeliaSpecial", false)]
    [InlineData("--scene App --flag AeliaSpecial", false)]
    [InlineData("--scene App --flag AeliaSpecial --save GIVEN", true)]
    public void A_trial_run_neither_reads_nor_writes_the_players_save_unless_given_one(string args, bool keepsASave)
    {
        var folders = Platform.Files.UserFolders.Under(_dir.Path);
        string players = Path.Combine(folders.Data, PlayerSetup.SaveFileName);
        Directory.CreateDirectory(folders.Data);
        File.Copy(_played.SavePath, players);
        string finished = File.ReadAllText(players);
        string given = Path.Combine(_dir.Path, "given.json");
        Options options = Options.Parse(args.Replace("GIVEN", given).Split(' ', StringSplitOptions.RemoveEmptyEntries));

        PlayerSetup.Prepare(options, folders, _ => { });
        Assert.Equal(keepsASave ? options.SaveFile ?? players : null, Player.SavePath);

        // The run plays its scene; the player's finished save is left as it was.
        GameHost host = GameSetup.Start(GameSetup.Content(null), GameStart.From(options, null) with { CatchComponentErrors = false });
        PlayerSetup.Prepare(options, folders, _ => { });
        host.Engine.Scenes.StartAt(options.Scene);
        PlayerSetup.Start(host.Engine);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == options.Scene), 3));
        host.RunFor(2);
        Assert.Equal(finished, File.ReadAllText(players));
        Assert.Equal(options.SaveFile is not null && options.Scene != "Title", File.Exists(given));
    }

    /// <summary>A name from the save file is shown short and clean, however long or strange it is.</summary>
    [Fact]
    public void A_save_naming_an_unknown_place_names_it_short_and_clean()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        var root = JsonNode.Parse(File.ReadAllText(_played.SavePath))!;
        root["place"] = "Cellar\u0007\n\u202e\t" + new string('x', 1 << 20);
        File.WriteAllText(path, root.ToJsonString());

        string message = Start(path, "").Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text;

        Assert.InRange(message.Length, 1, 400);
        Assert.DoesNotContain(message, c => c != '\n' && (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format));
        Assert.Contains("Cellar xxx", message.Replace('\n', ' '));
        Assert.Contains("…", message);
    }

    /// <summary>
    /// Continue and a chapter check that the place's scenes (and the overlays they need) load
    /// before the title goes: one that cannot is said on the title, which stays as it was.
    /// </summary>
    [Theory]
    [InlineData("continue", "Pharmacy", "missing")]
    [InlineData("continue", "Pharmacy", "damaged")]
    [InlineData("continue", "Dialog", "faulty")]
    [InlineData("chapters", "Pharmacy", "damaged")]
    [InlineData("chapters", "Dialog", "faulty")]
    public void Continue_or_a_chapter_into_a_scene_that_cannot_load_stays_on_the_title_and_says_so(string wayIn, string scene, string broken)
    {
        string content = _dir.CopyOfContent();
        string sceneFile = Path.Combine(content, "scenes", scene + ".json");
        switch (broken)
        {
            case "missing":
                File.Delete(sceneFile);
                break;
            case "damaged":
                File.WriteAllText(sceneFile, File.ReadAllText(sceneFile)[..200]);
                break;
            default:
                File.WriteAllText(sceneFile, File.ReadAllText(sceneFile).Replace("\"MusiqueManager\"", "\"MusicManager\""));
                break;
        }
        SaveGame save = _played.Upto("pharmacy");
        if (wayIn == "chapters")
        {
            save.Finished = true;
            save.Place = null;
        }
        string path = Write(save);
        string input = wayIn == "continue" ? "1 click Menu/TitleCard/Card/Continue\n"
            : "1 click Menu/TitleCard/Card/Chapters\n2 click Menu/TitleCard/ChapterList/Grid/pharmacy\n";

        GameHost host = Start(path, input, content: content);
        host.RunUntil(5);

        Assert.Equal(["Menu", "Title"], host.Engine.Scenes.Open.Select(s => s.Name).Order());
        Assert.True(host.Find("Menu/TitleCard/Card")!.ActiveInHierarchy);
        Assert.False(host.Find("Menu/TitleCard/ChapterList")!.ActiveSelf);
        Assert.Contains("cannot be opened", host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text.Replace('\n', ' '));
        Assert.True(host.Find("Menu/TitleCard/Card/NewGame")!.ActiveInHierarchy);
    }
}
