/*
 * Drives the corner menu with scripted input in two ways. MenuTests runs whole headless games and
 * checks the text trace they print, one timed event a line, so two runs can be compared line by
 * line. MenuWaysTests keeps a live host instead: it steps the game to a moment, then inspects the
 * menu, labels and layout directly. Both leave state in the static Player, so each class resets it
 * on disposal.
 */
using WhatFate.Platform;
using System.Globalization;
using WhatFate.Game;

namespace WhatFate.Tests;

/// <summary>The menu over a headless run of the street: it pauses the world, and the world goes on where it stood.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// Holds the input scripts and the settings file of one test; xUnit makes a new instance per
    /// test case, so cases share no folder.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    /// <summary>
    /// Runs the game without a window for the given number of seconds and returns its trace. Extra
    /// arguments take the form "settings=path" or "lang=code", and one with any other prefix is
    /// ignored. An empty input means no input file at all.
    /// </summary>
    private string Trace(string input, double until, params string[] more)
    {
        var options = new Options
        {
            Headless = true, Trace = true, Scene = "Street", Until = until,
            InputFile = input.Length == 0 ? null : _dir.File("menu.input", input),
        };
        foreach (string arg in more)
        {
            // The slices drop the prefixes, 9 characters for "settings=" and 5 for "lang=", so
            // "lang=fr" sets the language to "fr".
            options = arg.StartsWith("settings=", StringComparison.Ordinal) ? options with { SettingsFile = arg[9..] }
                : arg.StartsWith("lang=", StringComparison.Ordinal) ? options with { Language = arg[5..] } : options;
        }
        // The line ending is fixed because the callers split on a bare line feed; a platform's own
        // ending could leave a carriage return on each line.
        var output = new StringWriter { NewLine = "\n" };
        // A test may call this twice, so the story state of the earlier run is cleared before the
        // next one starts.
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), output));
        return output.ToString();
    }

    /// <summary>
    /// Cuts a trace line at its first space: "9.100 press Menu/Screen/Main/Resume" gives 9.1 and
    /// "press Menu/Screen/Main/Resume". A line without a space throws, so callers drop empty lines
    /// first.
    /// </summary>
    private static (double Time, string What) Split(string line)
    {
        int space = line.IndexOf(' ');
        return (double.Parse(line[..space], CultureInfo.InvariantCulture), line[(space + 1)..]);
    }

    /// <summary>The menu opened at 5 s (the first line half typed) and closed at 15 s, by each way there is.</summary>
    [Theory]
    [InlineData("5 key Escape\n15 key Escape\n")]
    [InlineData("5 rclick\n15 rclick\n")]
    [InlineData("5 click Menu/Button\n15 click Menu/Screen/Main/Resume\n")]
    [InlineData("5 pad Start\n5.1 padup Start\n15 pad B\n15.1 padup B\n")]
    public void The_menu_stops_the_world_and_it_goes_on_from_the_same_letter(string input)
    {
        // The undisturbed run is the yardstick: the paused run must give the same events, with a
        // gap where the menu was open.
        List<string> plain = Trace("", 25).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        List<string> paused = Trace(input, 36).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

        // Up to the menu the two runs are the same.
        List<string> before = paused.TakeWhile(l => Split(l).Time < 5).ToList();
        // Whole lines are compared, times included, so nothing may differ before the menu opens,
        // not even by a frame.
        Assert.Equal(plain.Take(before.Count), before);
        // While it is open the story moves not at all: the half-typed line is traced once it stops growing.
        List<string> during = paused.Where(l => Split(l).Time is >= 5 and < 15).Where(l => !l.Contains(" Menu/", StringComparison.Ordinal)).ToList();
        // Exactly one line outside the menu may fall between 5 s and 15 s. A second one would mean
        // that the story moved under the menu.
        string halfTyped = Assert.Single(during);
        Assert.Contains("(typed)", halfTyped);
        Assert.Contains(paused, l => l.Contains("show Menu/Screen", StringComparison.Ordinal));
        // After it, every line of the story comes as it came without the menu, later by the time it was open.
        List<(double Time, string What)> after = paused.Select(Split).Where(l => l.Time >= 15 && !l.What.Contains(" Menu/", StringComparison.Ordinal)).ToList();
        // Skipping as many lines as came before the menu lines the two runs up at the first event
        // after it; the half-typed line has no partner in the plain run and was already left out
        // by its time.
        List<(double Time, string What)> expected = plain.Skip(before.Count).Select(Split).Take(after.Count).ToList();
        string fullLine = after.First(a => a.What.StartsWith("text Dialog/Overlay/Box/MoodTextbox", StringComparison.Ordinal)).What;
        // Removing the typed mark leaves the closing quote at the end, which then goes too. What
        // remains is the open beginning of the text, fit for a prefix check against the full line.
        string typedSoFar = Split(halfTyped).What.Replace(" (typed)", "").TrimEnd('"');
        Assert.StartsWith(typedSoFar, fullLine);
        Assert.True(after.Count > 5, "the story went on");
        // The first pair sets the delay, which must be the menu's 10 s give or take 0.04 s. Every
        // later pair must then keep that same delay within 0.002 s, so the story neither catches
        // up nor drifts.
        double shift = after[0].Time - expected[0].Time;
        Assert.InRange(shift, 10 - 0.04, 10 + 0.04);
        Assert.Equal(expected.Select(e => e.What), after.Select(a => a.What));
        // Zip stops at the shorter list without complaint; the equality check just before has
        // already shown that both have the same length.
        Assert.All(after.Zip(expected), p => Assert.InRange(p.First.Time - p.Second.Time, shift - 0.002, shift + 0.002));
    }

    [Fact]
    public void A_changed_preference_is_written_to_the_settings_file_and_read_by_the_next_run()
    {
        string settings = Path.Combine(_dir.Path, "settings.json");
        // One press raises the text speed and one lowers the music volume; the run goes on for a
        // second after Escape before the file is read.
        string input = "3 key Escape\n3.5 click Menu/Screen/Main/Preferences\n4 click Menu/Screen/Preferences/Rows/textSpeed/More\n"
            + "4.5 click Menu/Screen/Preferences/Rows/musicVolume/Less\n5 key Escape\n";
        Trace(input, 6, "settings=" + settings);
        // Loads the file directly rather than through the game, so this half checks what was
        // written and the second run checks what is read.
        Preferences written = PreferencesFile.Load(settings, out string? warning);
        Assert.Null(warning);
        Assert.Equal(TextSpeed.Fast, written.TextSpeed);
        Assert.Equal(0.9f, written.MusicVolume, 3);

        // No input this time: a fast text speed has to come from the file, not from a click.
        Trace("", 1, "settings=" + settings);
        Assert.Equal(TextSpeed.Fast, Player.Preferences.TextSpeed);
    }

    /// <summary>A volume is written as the player's language writes per cent.</summary>
    [Theory]
    [InlineData("en", "\"90%\"")]
    [InlineData("fr", "\"90\u202F%\"")]
    public void A_volume_reads_as_its_language_writes_per_cent(string language, string shown)
    {
        string trace = Trace("3 key Escape\n3.5 click Menu/Screen/Main/Preferences\n4 click Menu/Screen/Preferences/Rows/musicVolume/Less\n", 5,
            "lang=" + language);
        // The quotes are part of the expected text, so the whole value must match. French needs
        // the narrow no-break space U+202F before the sign; an ordinary space would fail.
        Assert.Contains("text Menu/Screen/Preferences/Rows/musicVolume/Value " + shown, trace);
    }

    [Fact]
    public void A_headless_run_reads_and_writes_no_settings_unless_given_a_file()
    {
        // The same click on the text speed as in the settings test, but without a file: both paths
        // stay null while the change still holds in memory.
        Trace("3 key Escape\n3.5 click Menu/Screen/Main/Preferences\n4 click Menu/Screen/Preferences/Rows/textSpeed/More\n", 5);
        Assert.Null(Player.PreferencesPath);
        Assert.Null(Player.SavePath);
        Assert.Equal(TextSpeed.Fast, Player.Preferences.TextSpeed);
    }

    [Fact]
    public void Over_an_open_menu_the_focus_ring_goes_through_the_menus_buttons_and_comes_back_to_the_story()
    {
        // Start opens the menu over the street's first line; the first D-pad press puts the ring
        // on Resume, the next ones move it; A presses Resume; the street has no buttons, so the ring waits.
        string trace = Trace("5 pad Start\n5.1 padup Start\n6 pad Down\n6.1 padup Down\n7 pad Down\n7.1 padup Down\n"
            + "8 pad Up\n8.1 padup Up\n9 pad A\n9.1 padup A\n", 12);
        // Drops the time from each focus line, so only the order of the stops is compared. The
        // list must match entirely, so an extra stop fails too.
        string[] focus = trace.Split('\n').Where(l => l.Contains(" focus ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(
            ["focus Menu/Screen/Main/Resume", "focus Menu/Screen/Main/History", "focus Menu/Screen/Main/Resume", "focus none"],
            focus);
        // A goes down at 9 s and up at 9.1 s. The press is traced at 9.100, so a button acts on
        // release, and the menu hides at that same time.
        Assert.Contains("9.100 press Menu/Screen/Main/Resume", trace);
        Assert.Contains("9.100 active hide Menu/Screen", trace);
    }
}

/// <summary>The ways into the history, and the way back to the title.</summary>
public sealed class MenuWaysTests : IDisposable
{
    public void Dispose() => Player.Reset();

    /// <summary>
    /// Builds a game at the given scene and returns it for the test to step on by itself. The
    /// player is prepared before the scene is chosen, and started on the engine after it.
    /// </summary>
    private static GameHost Start(string scene, string input)
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Script = Platform.InputScript.Parse(input), CatchComponentErrors = false });
        PlayerSetup.Prepare(new Options(), player: false, _ => { });
        host.Engine.Scenes.StartAt(scene);
        PlayerSetup.Start(host.Engine);
        return host;
    }

    /// <summary>
    /// Looks the component up afresh at each call, so a test can ask again after the scenes have
    /// changed. A missing button or component fails with a null reference.
    /// </summary>
    private static MenuOverlay Menu(GameHost host) => host.Find("Menu/Button")!.GetComponent<MenuOverlay>()!;

    /// <summary>Esc goes back one level: to the preferences from their pages, to the main card from the cards it opens, out of the menu from the main card or a history opened by itself.</summary>
    [Theory]
    [InlineData("preferences", "Main")]
    [InlineData("accessibility", "Preferences")]
    [InlineData("history from the menu", "Main")]
    [InlineData("question", "Main")]
    [InlineData("history by itself", null)]
    [InlineData("main", null)]
    public void Esc_goes_back_one_level(string shown, string? after)
    {
        GameHost host = Start("Street", "");
        host.RunFor(3);
        MenuOverlay menu = Menu(host);
        // Both history cases show the same card but differ in how they got there: ShowHistory
        // after Open goes back to the main card, while OpenHistory alone leaves the menu.
        Action open = shown switch
        {
            "preferences" => () => { menu.Open(); menu.ShowPreferences(); },
            "accessibility" => () => { menu.Open(); menu.ShowAccess(); },
            "history from the menu" => () => { menu.Open(); menu.ShowHistory(); },
            "question" => () => { menu.Open(); menu.AskQuit(); },
            "history by itself" => menu.OpenHistory,
            _ => menu.Open,
        };
        open();
        host.RunFor(0.5);
        host.PressKey(Key.Escape);
        host.RunFor(0.5);
        // A null card means that the menu is closed.
        Assert.Equal(after, menu.Card);
    }

    [Fact]
    public void The_preferences_card_follows_a_change_of_language_and_full_screen_at_once()
    {
        GameHost host = Start("Street", "");
        host.RunFor(3);
        MenuOverlay menu = Menu(host);
        menu.Open();
        menu.ShowPreferences();
        host.RunFor(0.5);
        Label Row(string key, string part) => host.Find($"Menu/Screen/Preferences/Rows/{key}/{part}")!.GetComponent<Label>()!;
        Assert.Equal("Text speed", Row("textSpeed", "Name").Text);

        // Storing the choice comes first, then Apply carries it to the engine. The card was open
        // all along, so a single frame must be enough to redraw its rows in French.
        Player.Preferences[Preferences.LanguageChoice] = 2;
        PlayerEffects.Apply(host.Engine);
        host.Frame();
        Assert.Equal("fr", host.Engine.Strings.Language);
        Assert.Equal("Vitesse du texte", Row("textSpeed", "Name").Text);

        // F11 in the window: the host turns full screen on and says so.
        host.Engine.Host.FullScreenChanged!(true);
        host.Frame();
        // The switch reads "Oui" and not "Yes" because the language was changed just above; both
        // changes must show together.
        Assert.Equal("Oui", Row("fullScreen", "Switch/Value").Text);
    }

    [Theory]
    [InlineData("12 key H\n")]
    [InlineData("12 wheel 1\n")]
    public void H_or_the_wheel_up_during_a_conversation_opens_the_history_and_pauses(string input)
    {
        GameHost host = Start("Street", input);
        // Half a second after the input at 12 s, by which time the card must be up and the world
        // paused.
        host.RunUntil(12.5);
        Assert.Equal("History", Menu(host).Card);
        Assert.True(host.Engine.Paused);
        // Spoken lines and speakers' names stand in two separate labels, so each is checked on its
        // own.
        Assert.Contains("Lea, you've been staring", host.Find("Menu/Screen/History/View/Content/Lines")!.GetComponent<Label>()!.Text);
        Assert.Contains("Steve", host.Find("Menu/Screen/History/View/Content/Names")!.GetComponent<Label>()!.Text);
    }

    /// <summary>A card button or a preference's pill held down on the menu: its pressed picture over it, in the theme's own look.</summary>
    [Theory]
    [InlineData(false, "Menu/Screen/Main/History", "app_button_down")]
    [InlineData(true, "Menu/Screen/Main/History", "app_button_down_hc")]
    [InlineData(false, "Menu/Screen/Main/Resume", "app_button_accent_down")]
    [InlineData(true, "Menu/Screen/Main/Resume", "app_button_accent_down_hc")]
    [InlineData(false, "Menu/Screen/Preferences/Rows/voiceBlips/Switch", "menu_switch_down")]
    [InlineData(true, "Menu/Screen/Preferences/Rows/voiceBlips/Switch", "menu_switch_down_hc")]
    public void A_card_button_held_shows_its_pressed_look_in_the_theme(bool highContrast, string button, string picture)
    {
        // The preferences' pills on their card, the main card's buttons on the menu's first card.
        string open = button.Contains("/Preferences/", StringComparison.Ordinal) ? "3.2 click Menu/Screen/Main/Preferences\n" : "";
        GameHost host = Start("Street", "3 key Escape\n" + open);
        // Set before the first step the test runs, so the menu opens at 3 s already in the chosen
        // theme.
        host.Engine.Accessibility.HighContrast = highContrast;
        host.RunUntil(3.5);
        SceneObject down = host.Find(button + "/Down")!;
        // The pressed picture exists as an object all the time but must not be among the drawn
        // items until the button is held. Without this check a picture that is always shown would
        // pass.
        Assert.DoesNotContain(host.Engine.Layout.Items, i => ReferenceEquals(i.Object, down));
        // Only presses and never releases, so the button stays held and its action does not take
        // the menu elsewhere.
        host.PointerDown(host.Find(button)!);
        host.RunFor(0.05);
        DrawItem look = host.Engine.Layout.Items.Single(i => ReferenceEquals(i.Object, down));
        Assert.Equal(picture, look.Sprite!.Name);
        Assert.Equal(1f, look.Color.A, 3);
    }

    /// <summary>The history opened after 19 lines of the street: more than its view holds.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_history_opens_on_whole_lines_and_fades_the_edge_where_earlier_lines_are_cut(bool largeText)
    {
        // One tap a second from 3 s to 21 s, 19 in all; H follows at 22 s.
        string taps = string.Concat(Enumerable.Range(3, 19).Select(t => $"{t} tap\n"));
        GameHost host = Start("Street", taps + "22 key H\n");
        Player.Preferences.LargeText = largeText;
        host.RunUntil(22.5);
        Assert.Equal("History", Menu(host).Card);
        SceneObject view = host.Find("Menu/Screen/History/View")!;
        Label lines = host.Find("Menu/Screen/History/View/Content/Lines")!.GetComponent<Label>()!;
        // A history that fits its view could have no cut line, and the checks below would pass
        // without testing anything.
        Assert.True(UiLayout.ScrollDistance(view, view.GetComponent<ScrollView>()!.Content!) > 0, "the history fits its view");

        DrawItem drawn = host.Engine.Layout.Items.Single(i => ReferenceEquals(i.Object, lines.SceneObject));
        var boxes = new List<RectF>();
        // Fills the list with one box per line in the item's own space. The width function gives a
        // constant 10 since only the boxes' heights and places are looked at here.
        TextBlock.Lines(drawn.Text!, drawn.Local, drawn.Align, drawn.FontSize, drawn.LineSpacing, _ => 10f, boxes);
        float top = host.Engine.Layout.Bounds(view).YMax;
        foreach (RectF box in boxes)
        {
            RectF line = UiLayout.Aabb(drawn.World, box);
            // Y grows upwards. With the top at 100, a line from 90 to 110 is cut and fails, while
            // one from 80 to 100.3 or from 99.8 to 120 passes: half a unit over the edge is
            // allowed for rounding.
            Assert.False(line.Y < top - 0.5f && line.YMax > top + 0.5f, $"a line cut by the view's top: {line.Y:0.#} to {line.YMax:0.#} across {top:0.#}");
        }
        // Earlier lines lie above the view, so its top edge fades; the history opens at its newest
        // line, so nothing is hidden below and the bottom edge stays clear.
        Assert.Equal(1f, host.Find("Menu/Screen/History/View/FadeTop")!.GetComponent<PanelGroup>()!.Alpha);
        Assert.Equal(0f, host.Find("Menu/Screen/History/View/FadeBottom")!.GetComponent<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void The_wheel_over_a_scroll_view_of_the_app_scrolls_it_and_opens_no_history()
    {
        GameHost host = Start("App", "");
        // The app takes a while to come up: waits at most 30 s for both an active dialogue and a
        // visible list, since the wheel could open the history only if there were a conversation.
        Assert.True(host.RunUntil(() => DialogUI.instance is { active: true } && host.Find("App/Canvas/Base/Categories") is { ActiveInHierarchy: true }, 30));
        SceneObject list = host.Find("App/Canvas/Base/Categories")!;
        ScrollView view = list.GetComponent<ScrollView>()!;
        // Starts in the middle, so that a turn upwards has room to move the list.
        view.VerticalPosition = 0.5f;
        // Runs before each step, so the pointer stays over the list's centre and the wheel turns
        // in every one of the three frames.
        host.BeforeStep = (h, input) =>
        {
            input.PointerPosition = h.Engine.Layout.Bounds(list).Center;
            input.Wheel = 1;
        };
        host.RunFrames(3);
        // A list that fits its view has nowhere to scroll and cannot move; then only the checks on
        // the menu below count.
        Assert.True(view.VerticalPosition > 0.5f || UiLayout.ScrollDistance(list, view.Content!) == 0, "the list took the wheel");
        Assert.Null(Menu(host).Card);
        Assert.False(host.Engine.Paused);
    }

    [Fact]
    public void Return_to_title_asks_first_then_starts_over_on_the_title_with_the_menu_still_there()
    {
        GameHost host = Start("Street", "3 key Escape\n3.5 click Menu/Screen/Main/ReturnToTitle\n4 click Menu/Screen/Confirm/No\n"
            + "4.5 click Menu/Screen/Main/ReturnToTitle\n5 click Menu/Screen/Confirm/Yes\n");
        // Between the answer No at 4 s and the second request at 4.5 s: refusing leads back to the
        // main card with the street still open.
        host.RunUntil(4.3);
        Assert.Equal("Main", Menu(host).Card);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Street");
        host.RunUntil(6);
        // The order counts too: the menu's scene comes first and the title after it, with the
        // street gone.
        Assert.Equal(["Menu", "Title"], host.Engine.Scenes.Open.Select(s => s.Name));
        Assert.Null(Menu(host).Card);
        Assert.False(host.Engine.Paused);
        // The sound must be back at full level; a menu left half closed would keep it turned down.
        Assert.Equal(1f, host.Engine.Mix.Duck);
    }
}
