using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// Every way into the story from the title (a new game, Continue, a chapter) followed by every
/// way back to it (the ending, the menu's Return to title): the title then offers its choice
/// again, and a press on it begins. Every press of a button there taps.
/// </summary>
public sealed class TitleWaysTests : IClassFixture<SaveTests.Autoplayed>, IDisposable
{
    private readonly SaveTests.Autoplayed _played;
    private readonly TempDir _dir = new();

    public TitleWaysTests(SaveTests.Autoplayed played) => _played = played;

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    [Theory]
    [InlineData("new game", "ending")]
    [InlineData("new game", "menu")]
    [InlineData("continue", "ending")]
    [InlineData("continue", "menu")]
    [InlineData("chapters", "ending")]
    [InlineData("chapters", "menu")]
    public void After_every_way_in_every_way_back_to_the_title_offers_its_choice_again(string wayIn, string wayBack)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        File.Copy(_played.SavePath, path);
        RoutePlace last = _played.Route.Places[^1];
        if (wayIn == "continue")
        {
            // Stopped at the last place, so that the ending is near.
            Assert.Null(SaveFile.Save(path, _played.Upto(last.Id), _played.Route));
        }
        var audio = new RecordingAudio();
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { CatchComponentErrors = false, Autoplay = wayBack == "ending", Audio = audio });
        PlayerSetup.Prepare(new Options { SaveFile = path }, player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);

        Assert.True(host.RunUntil(() => Offered(host), 3), "the title offers no choice at the start");
        string firstPlace = wayIn == "new game" ? _played.Route.First!.Scene : last.Scene;
        switch (wayIn)
        {
            case "new game":
                Press(host, audio, "Menu/TitleCard/Card/NewGame");
                break;
            case "continue":
                Press(host, audio, "Menu/TitleCard/Card/Continue");
                break;
            case "chapters":
                Press(host, audio, "Menu/TitleCard/Card/Chapters");
                Press(host, audio, $"Menu/TitleCard/ChapterList/Grid/{last.Id}");
                break;
        }
        Assert.True(host.RunUntil(() => Open(host, firstPlace), host.Engine.Time + 5), $"{wayIn} did not open {firstPlace}");

        if (wayBack == "menu")
        {
            host.RunFor(2);
            Press(host, audio, "Menu/Button");
            Press(host, audio, "Menu/Screen/Main/ReturnToTitle");
            Press(host, audio, "Menu/Screen/Confirm/Yes");
        }
        else
        {
            Assert.True(host.RunUntil(() => Autoplay.StoryEnded(host.Engine), host.Engine.Time + 1500), "the ending never showed");
        }
        Assert.True(host.RunUntil(() => Open(host, "Title") && !Open(host, firstPlace), host.Engine.Time + 1500), $"{wayBack} never reached the title");
        Assert.True(host.RunUntil(() => Offered(host), host.Engine.Time + 3), $"after {wayIn} and {wayBack} the title offers nothing");
        Assert.True(host.Find("Menu/TitleCard/Card/NewGame")!.ActiveInHierarchy);
        Assert.False(host.Find("Menu/TitleCard/ChapterList")!.ActiveSelf);

        Press(host, audio, "Menu/TitleCard/Card/NewGame");
        Assert.True(host.RunUntil(() => Open(host, "Street"), host.Engine.Time + 5), $"after {wayIn} and {wayBack} New game does not begin");
    }

    /// <summary>
    /// A language or a text size chosen in the menu opened over the title card is followed at
    /// once by the card's message and by the chapter list (its "last played" line, its names),
    /// as by its buttons.
    /// </summary>
    [Theory]
    [InlineData("language", "Partie arrêtée à\u00A0: Le lendemain matin", "Head/Last", "Last played: The next morning", "Joué en dernier\u00A0: Le lendemain matin")]
    [InlineData("large text", "You stopped at:\nThe next morning", "Grid/pharmacy/Name", "The pharmacy", "The\npharmacy")]
    public void The_title_card_follows_a_preference_changed_over_it(string change, string message, string chapterPart, string before, string after)
    {
        string path = Path.Combine(_dir.Path, "save.json");
        SaveGame save = _played.Upto("morning");
        save.Finished = true;
        Assert.Null(SaveFile.Save(path, save, _played.Route));
        var audio = new RecordingAudio();
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { CatchComponentErrors = false, Audio = audio, Language = "en" });
        PlayerSetup.Prepare(new Options { SaveFile = path }, player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);
        Assert.True(host.RunUntil(() => Offered(host), 3), "the title offers no choice at the start");
        Label said = host.Find("Menu/TitleCard/Card/Message")!.GetComponent<Label>()!;
        Assert.Equal("You stopped at: The next morning", said.Text);
        Change();
        Assert.Equal(message, said.Text);
        Change();

        Press(host, audio, "Menu/TitleCard/Card/Chapters");
        Label part = host.Find("Menu/TitleCard/ChapterList/" + chapterPart)!.GetComponent<Label>()!;
        Assert.Equal(before, part.Text);
        Change();
        Assert.Equal(after, part.Text);

        void Change()
        {
            if (change == "language")
            {
                Assert.True(host.Engine.Strings.SetLanguage(host.Engine.Strings.Language == "fr" ? "en" : "fr"));
            }
            else
            {
                Player.Preferences.LargeText = !Player.Preferences.LargeText;
            }
            host.RunFor(0.2);
        }
    }

    /// <summary>The title is up with its card and the card's buttons shown.</summary>
    private static bool Offered(GameHost host) =>
        Open(host, "Title") && host.Find("Menu/TitleCard/Card") is { ActiveInHierarchy: true };

    private static bool Open(GameHost host, string scene) => host.Engine.Scenes.Open.Any(s => s.Name == scene);

    /// <summary>A click on a shown button (the menu's corner too), and a moment for what it does; each taps once.</summary>
    private static void Press(GameHost host, RecordingAudio audio, string path)
    {
        SceneObject button = host.Find(path) ?? throw new InvalidOperationException($"no {path}");
        Assert.True(button.ActiveInHierarchy, $"{path} is not shown");
        int taps = Taps(audio);
        host.Click(button);
        host.RunFor(0.5);
        Assert.True(Taps(audio) == taps + 1, $"{path} made {Taps(audio) - taps} taps");
    }

    private static int Taps(RecordingAudio audio) => audio.Events.Count(e => e is { Kind: "play", Source: "Menu/Sounds/Tap" });
}
