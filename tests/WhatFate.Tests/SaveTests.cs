using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The save and Continue: the whole story autoplayed once with a save file, then each of its
/// chapters continued from in a new run, and saves that cannot be used.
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
            Route = Routes();
            Save = SaveFile.Load(SavePath, Route, _ => true).Save;
        }

        public TempDir Dir { get; }
        public string SavePath { get; }
        public int Code { get; }
        public IReadOnlyList<string> Route { get; }
        public SaveGame? Save { get; }

        public void Dispose() => Dir.Dispose();
    }

    /// <summary>The chapters as the menu scene lists them.</summary>
    private static IReadOnlyList<string> Routes()
    {
        GameHost host = Start(null, "");
        return Find<SaveProgress>(host).places;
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

    private static readonly string[] RouteChapters =
        ["Street", "Accident", "House1Midi", "Pharmacy", "Morning", "App", "OutsidePhone2", "App:second", "InsidePhone2", "InsidePhone", "Outside", "App:special"];

    public static TheoryData<string> Chapters() => new(RouteChapters);

    [Fact]
    public void The_autoplayed_story_saved_every_place_it_reached_and_that_it_was_finished()
    {
        Assert.Equal(0, _played.Code);
        Assert.NotNull(_played.Save);
        Assert.Equal(RouteChapters, _played.Route);
        Assert.Equal(_played.Route.Order(), _played.Save!.Reached.Keys.Order());
        Assert.True(_played.Save.Finished);
        // Finished, the story has no place left to continue from.
        Assert.Null(_played.Save.Place);
        Assert.True(File.Exists(_played.SavePath + ".bak"));
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Continue_opens_the_saved_place_from_its_start_in_its_mode(string chapter)
    {
        SavedPlace place = _played.Save!.Reached[chapter];
        var save = new SaveGame();
        save.Arrive(place);
        string path = Path.Combine(_dir.Path, "save.json");
        Assert.Null(SaveFile.Save(path, save, _played.Route));

        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Continue\n");
        Assert.True(host.Find("Menu/TitleCard")!.ActiveSelf);
        Assert.False(host.Find("Menu/TitleCard/Card/Chapters")!.ActiveSelf);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == place.Scene), 5));

        Assert.DoesNotContain(host.Engine.Scenes.Open, s => s.Name == "Title");
        host.RunFor(1);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Dialog");
        Assert.NotNull(MoodUI.instance);
        Assert.Equal((place.SecondPlayer, place.Special), (MoodUI.instance!.AeliaSecondPlayer, MoodUI.instance.AeliaSpecial));
        if (place.Scene == "App")
        {
            AppGroup app = Find<AppGroup>(host);
            Assert.Equal(place.Special, app.SpecialToActivate.ActiveSelf);
            Assert.Equal(place.SecondPlayer && !place.Special, app.ButtonYesSteve.ActiveSelf);
        }
        // Arriving there saved it again.
        Assert.Equal(place, SaveFile.Load(path, _played.Route, _ => true).Save!.Place);
    }

    [Fact]
    public void After_the_ending_the_title_lists_every_chapter_reached_and_replays_one()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.Copy(_played.SavePath, path);
        GameHost host = Start(path, "1 click Menu/TitleCard/Card/Chapters\n2 click Menu/TitleCard/ChapterList/Chapter4\n");
        Assert.False(host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        // New game takes the top place, where Continue stands while a story is under way (in the
        // scene data the card's centre is at -40 and Continue at 70 on it).
        float newGame = host.Find("Menu/TitleCard/Card/NewGame")!.Rect.AnchoredPosition.Y + host.Find("Menu/TitleCard/Card")!.Rect.AnchoredPosition.Y;
        Assert.Equal(-40 + 70, newGame, 3);
        host.RunUntil(1.5);
        Assert.True(host.Find("Menu/TitleCard/ChapterList")!.ActiveSelf);
        Assert.All(Enumerable.Range(1, 12), i => Assert.True(host.Find($"Menu/TitleCard/ChapterList/Chapter{i}")!.ActiveSelf));
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == "Pharmacy"), 6));
    }

    [Theory]
    [InlineData("en", "You stopped at: The pharmacy", "The pharmacy")]
    [InlineData("fr", "Partie arrêtée à\u00a0: La pharmacie", "La pharmacie")]
    public void The_title_names_the_chapters_in_the_players_language(string language, string stoppedAt, string chapter4)
    {
        var save = new SaveGame();
        foreach (string chapter in RouteChapters[..4])
        {
            save.Arrive(_played.Save!.Reached[chapter]);
        }
        string path = Path.Combine(_dir.Path, "save.json");
        Assert.Null(SaveFile.Save(path, save, _played.Route));
        Assert.Equal(stoppedAt, host(path).Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text);

        save.Finished = true;
        Assert.Null(SaveFile.Save(path, save, _played.Route));
        GameHost h = host(path, "1 click Menu/TitleCard/Card/Chapters\n");
        h.RunUntil(1.5);
        Assert.Equal(chapter4, h.Find("Menu/TitleCard/ChapterList/Chapter4")!.GetComponentInChildren<Label>()!.Text);

        GameHost host(string file, string input = "") => Start(file, input, language);
    }

    [Theory]
    [InlineData("{ this is not json", "elle est abîmée. Elle est mise de côté\u00a0: save.json.broken-")]
    [InlineData("", "elle est vide.")] // refused by the file system before it is read
    public void A_save_that_cannot_be_used_is_explained_in_the_players_language(string text, string reason)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.WriteAllText(path, text);
        string message = Start(path, "", "fr").Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text.Replace('\n', ' ');
        Assert.StartsWith("Impossible de reprendre la partie\u00a0: " + reason, message);
    }

    [Fact]
    public void A_folder_in_place_of_the_save_is_said_to_be_no_file_and_detailed_for_the_log()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        Directory.CreateDirectory(path);
        SaveFile.Result read = SaveFile.Load(path, _played.Route, _ => true);
        Assert.Null(read.Save);
        Assert.Equal("The saved game cannot be continued: it is not a file.", read.Problem);
        Assert.Contains("is a folder, not a file", read.Detail);
        Assert.True(Directory.Exists(path)); // a folder is never moved aside
    }

    /// <summary>Saves the game cannot use: the title says so, offers New game only, and the file is kept aside.</summary>
    [Theory]
    [InlineData("{ this is not json", "damaged")]
    [InlineData("""{ "version": 7, "route": "x", "place": { "scene": "Street" } }""", "another version of the game")]
    [InlineData("""{ "version": 1, "route": "0", "place": { "scene": "Street" } }""", "another version of the story")]
    [InlineData("ROUTE", "no longer in the story (Cellar)")]
    [InlineData("", "empty")]
    public void A_save_that_cannot_be_used_says_so_offers_a_new_game_and_is_kept(string text, string says)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        if (text == "ROUTE")
        {
            text = SaveFile.Write(new SaveGame(), _played.Route).Replace("\"place\": null", "\"place\": { \"scene\": \"Cellar\" }");
        }
        File.WriteAllText(path, text);

        GameHost host = Start(path, "2 click Menu/TitleCard/Card/NewGame\n");

        Assert.True(host.Find("Menu/TitleCard")!.ActiveSelf);
        Assert.False(host.Find("Menu/TitleCard/Card/Continue")!.ActiveSelf);
        Assert.Contains(says, host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text.Replace('\n', ' '));
        // The card ends a margin below its last button, with no empty band where Chapters would be.
        RectTransform card = host.Find("Menu/TitleCard/Card")!.Rect, newGame = host.Find("Menu/TitleCard/Card/NewGame")!.Rect;
        float below = newGame.AnchoredPosition.Y - newGame.SizeDelta.Y / 2 + card.SizeDelta.Y / 2;
        Assert.InRange(below, 20f, 80f);
        // The message's lines keep Continue's place: New game stays in its own (in the scene data
        // the card's centre is at -40 and New game at -70 on it).
        Assert.Equal(-40 - 70, card.AnchoredPosition.Y + newGame.AnchoredPosition.Y, 3);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "save.json.broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // A tap on the title does not begin while the choice is offered; New game does, and the
        // title's hint stays away while the title fades out.
        host.RunUntil(2.6);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Title");
        Assert.False(host.Find("Title/Canvas/TapToBegin")!.ActiveSelf);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == "Street"), 6));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void A_damaged_save_with_a_good_backup_continues_from_the_backup()
    {
        string path = Path.Combine(_dir.Path, "save.json");
        var older = new SaveGame();
        older.Arrive(new SavedPlace("Pharmacy", false, false));
        Assert.Null(SaveFile.Save(path, older, _played.Route));
        File.Copy(path, path + ".bak");
        File.WriteAllText(path, "{ truncated");

        SaveFile.Result read = SaveFile.Load(path, _played.Route, _ => true);

        Assert.True(read.FromBackup);
        Assert.Equal("Pharmacy", read.Save!.Place!.Scene);
        Assert.Contains("the one before it is used", read.Problem);
    }

    [Fact]
    public void With_no_save_file_the_title_is_left_as_it_is_and_nothing_is_written()
    {
        GameHost host = Start(null, "1 tap\n");
        Assert.False(host.Find("Menu/TitleCard")!.ActiveSelf);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == "Street"), 5));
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
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_played.SavePath))!;
        root["place"] = new System.Text.Json.Nodes.JsonObject { ["scene"] = "Cellar\u0007\n\u202e\t" + new string('x', 1 << 20) };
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
        string content = Path.Combine(_dir.Path, "content");
        string from = GameSetup.FindContent(null);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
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
        var save = new SaveGame();
        foreach (string chapter in RouteChapters[..4])
        {
            save.Arrive(_played.Save!.Reached[chapter]);
        }
        if (wayIn == "chapters")
        {
            save.Finished = true;
            save.Place = null;
        }
        string path = Path.Combine(_dir.Path, "save.json");
        Assert.Null(SaveFile.Save(path, save, _played.Route));
        string input = wayIn == "continue" ? "1 click Menu/TitleCard/Card/Continue\n"
            : "1 click Menu/TitleCard/Card/Chapters\n2 click Menu/TitleCard/ChapterList/Chapter4\n";

        GameHost host = Start(path, input, content: content);
        host.RunUntil(5);

        Assert.Equal(["Menu", "Title"], host.Engine.Scenes.Open.Select(s => s.Name).Order());
        Assert.True(host.Find("Menu/TitleCard/Card")!.ActiveInHierarchy);
        Assert.False(host.Find("Menu/TitleCard/ChapterList")!.ActiveSelf);
        Assert.Contains("cannot be opened", host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!.Text.Replace('\n', ' '));
        Assert.True(host.Find("Menu/TitleCard/Card/NewGame")!.ActiveInHierarchy);
    }
}
