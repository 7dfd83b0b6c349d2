/*
 * Changes files in a private copy of the game's content and checks how the author tools answer
 * while the game runs. The constructor copies the content, attaches the tools to a headless host
 * and plays the Street scene for five seconds. A test that edits a file then tells the tools and
 * runs frames until the change has been taken up or refused. The outcome is read from the lines
 * the tools tell, from the identity of the open Scene objects and from the overlay's texts.
 */
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>Live reload and the author's overlay, driven headless through the tools' own entry points.</summary>
public sealed class AuthorToolsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _told = new();
    private readonly GameHost _host;
    private readonly AuthorTools _tools;
    private readonly string _street;
    /// <summary>
    /// The time handed to the tools, in seconds; only Frames moves it, so it goes on across calls
    /// and never runs back.
    /// </summary>
    private double _now;

    public AuthorToolsTests()
    {
        // The tests overwrite scenes, templates and the route, so they work on a copy and leave
        // the game's own content as it was.
        CopyContent(GameSetup.FindContent(null), _dir.Path);
        ContentLibrary content = GameSetup.Content(_dir.Path);
        _host = GameSetup.Start(content, new GameStart { CatchComponentErrors = false });
        _tools = new AuthorTools(_host, content, _told.Add);
        _street = Path.Combine(content.ScenesDir, "Street.json");
        _host.Engine.Scenes.StartAt("Street");
        Frames(60 * 5);
    }

    /// <summary>
    /// The tools are disposed before the folder they work on is deleted, and the class-wide game
    /// state is cleared for the next test.
    /// </summary>
    public void Dispose()
    {
        _tools.Dispose();
        _dir.Dispose();
        GameState.Reset();
    }

    private static void CopyContent(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, so scenes/Street.json lands in scenes of
            // the copy. File.Copy throws if the target exists, so the destination must start
            // without these files.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Frames of 1/60 s with the tools before each, as the window runs them.</summary>
    private void Frames(int count, Action<InputFrame>? input = null)
    {
        for (int i = 0; i < count; i++)
        {
            // The hook is set anew for each frame and reads the variable input when it runs, not
            // when it is set.
            _host.BeforeStep = (_, frame) =>
            {
                input?.Invoke(frame);
                _tools.BeforeFrame(_now);
            };
            _host.Frame();
            // The input action acts on the first frame only: a key set by it is not pressed again
            // on the later frames of the same call.
            input = null;
            _now += 1.0 / 60;
        }
    }

    /// <summary>
    /// Replaces every occurrence in the Street scene. The check beforehand makes a text that is no
    /// longer in the file fail here, instead of as a reload that changes nothing. The tools are
    /// told directly that the file changed.
    /// </summary>
    private void Edit(string from, string to)
    {
        string text = File.ReadAllText(_street);
        Assert.Contains(from, text);
        File.WriteAllText(_street, text.Replace(from, to));
        _tools.Changed(_street);
    }

    /// <summary>
    /// Looked up afresh at each call, since a reload puts another object in place; Single also
    /// fails if the reload left two Street scenes open, or none.
    /// </summary>
    private Scene StreetScene() => _host.Engine.Scenes.Open.Single(s => s.Name == "Street");

    [Fact]
    public void A_changed_route_is_followed_and_one_with_faults_is_refused_with_its_faults_in_the_banner()
    {
        string file = Path.Combine(_dir.Path, Route.FileName);
        void EditRoute(string from, string to)
        {
            string text = File.ReadAllText(file);
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to));
            _tools.Changed(file);
            Frames(60);
        }
        // Asks the engine's content each time, so a route replaced by a reload is seen.
        Route Now() => Route.Of(_host.Engine.Content);
        Assert.Equal("The street", Now().ById("street")!.TitleEnglish);

        EditRoute("\"en\": \"The street\"", "\"en\": \"The long street\"");
        Assert.Equal("The long street", Now().ById("street")!.TitleEnglish);
        Assert.Contains(_told, l => l.StartsWith("the route changed", StringComparison.Ordinal));

        // No journey is called Fly, so the file on disk is now faulty while the route in use must
        // still be the last good one.
        EditRoute("\"journey\": \"GotoPharma\"", "\"journey\": \"Fly\"");
        Assert.Equal("GotoPharma", Now().ById("noon")!.Journey);
        Assert.Contains("route.json", AuthorOverlay.instance!.bannerText!.Text);

        EditRoute("\"journey\": \"Fly\"", "\"journey\": \"GotoPharma\"");
        Assert.Null(_tools.Faults);
    }

    [Fact]
    public void A_changed_scene_reloads_in_place_once_the_file_has_settled()
    {
        Scene before = StreetScene();
        Edit("Lea, you've been staring at that phone since the bakery.", "Lea, you have read that screen nine times.");

        // Ten frames are a sixth of a second. The 600 that follow give time for the settling, the
        // reload and the showing of the line.
        Frames(10); // within the settling time: nothing yet
        Assert.Same(before, StreetScene());
        Frames(60 * 10);

        Assert.NotSame(before, StreetScene());
        Assert.Contains("scene Street changed: reloaded", _told);
        Assert.Equal("Lea, you have read that screen nine times.", Shown());
    }

    [Fact]
    public void A_changed_template_reloads_the_open_scene_that_uses_it()
    {
        string template = Path.Combine(_dir.Path, "templates", "Line.json");
        // Written without telling the tools, as no scene uses the template yet; the edit below
        // brings it in and causes the first reload.
        File.WriteAllText(template, """{ "object": { "name": "Extra", "components": [ { "type": "Label", "text": "{{text}}" } ] } }""");
        Edit("\"objects\": [", "\"objects\": [ { \"use\": \"Line\", \"with\": { \"text\": \"one\" } },");
        Frames(60 * 2);
        Scene before = StreetScene();
        Assert.Equal("one", _host.Find("Street/Extra")!.GetComponent<Label>()!.Text);

        File.WriteAllText(template, """{ "object": { "name": "Extra", "components": [ { "type": "Label", "text": "{{text}} and two" } ] } }""");
        _tools.Changed(template);
        Frames(60 * 2);

        Assert.NotSame(before, StreetScene());
        Assert.Equal("one and two", _host.Find("Street/Extra")!.GetComponent<Label>()!.Text);
        // One reload came from the edit of the scene and one from the template alone.
        Assert.Equal(2, _told.Count(l => l == "scene Street changed: reloaded"));
    }

    [Fact]
    public void A_changed_template_of_the_menu_leaves_the_story_and_the_menu_open()
    {
        PlayerSetup.Start(_host.Engine);
        Frames(2);
        Scene street = StreetScene();
        // The test means something only if the menu, which uses the template, is open beside the
        // story.
        Assert.Contains(_host.Engine.Scenes.Open, s => s.Name == "Menu");
        string template = Path.Combine(_dir.Path, "templates", "CardButton.json");
        File.WriteAllText(template, File.ReadAllText(template).Replace("\"fontSize\": 52", "\"fontSize\": 50"));
        _tools.Changed(template);
        Frames(60 * 2);
        Assert.Same(street, StreetScene());
        Assert.Single(_host.Engine.Scenes.Open, s => s.Name == "Menu");
        Assert.Contains("scene Menu changed: clean (it opens anew at the next start)", _told);
    }

    [Fact]
    public void A_scene_with_faults_is_not_loaded_its_faults_stay_in_the_banner_until_it_is_fixed()
    {
        Scene before = StreetScene();
        Edit("\"leftTalking\": true", "\"leftTalking\": \"maybe\"");
        Frames(60);

        // The same object shows that the running scene was left alone, not closed and opened
        // again.
        Assert.Same(before, StreetScene());
        Assert.Contains(_told, l => l.Contains("Street.json", StringComparison.Ordinal) && l.Contains("leftTalking", StringComparison.Ordinal));
        AuthorOverlay overlay = AuthorOverlay.instance!;
        Assert.True(overlay.banner!.ActiveSelf);
        Assert.Contains("Street.json", overlay.bannerText!.Text);

        Edit("\"leftTalking\": \"maybe\"", "\"leftTalking\": true");
        Frames(60);

        Assert.False(overlay.banner.ActiveSelf);
        Assert.Null(_tools.Faults);
        // The text is back to what was first loaded, yet the scene is a new object: mending the
        // file is itself a change that reloads.
        Assert.NotSame(before, StreetScene());
    }

    [Fact]
    public void F3_shows_the_figures_with_the_line_and_the_trace_path_of_the_object_under_the_pointer()
    {
        Frames(1, input => input.SetKeyDown(Key.F3));
        Frames(3);
        AuthorOverlay overlay = AuthorOverlay.instance!;
        Assert.True(overlay.Shown);
        Assert.Contains("scene Street", overlay.info.Text);
        Assert.Contains("conversation: line 1", overlay.info.Text);

        // A screen with a button: its path is what an input file's "click" names.
        _host.Engine.Scenes.LoadScene("DemoButton", LoadMode.Replace);
        Frames(2);
        // The pointer is put at the middle of the button's laid-out bounds, so the test does not
        // rest on fixed coordinates.
        System.Numerics.Vector2 centre = _host.Engine.Layout.Bounds(_host.Find("DemoButton/Canvas/Go")!).Center;
        Frames(2, input => input.PointerPosition = centre);
        Frames(1);
        Assert.True(overlay.info.Text.Contains("under the pointer: DemoButton/Canvas/Go", StringComparison.Ordinal), overlay.info.Text);

        Frames(1, input => input.SetKeyDown(Key.F3));
        Assert.False(overlay.Shown);
    }

    /// <summary>
    /// The text box holds its line broken into rows; joining them with spaces lets a test compare
    /// the whole sentence wherever it was broken.
    /// </summary>
    private static string Shown() => string.Join(' ', MoodUI.instance!.MoodTextbox.Text.Split('\n'));
}
