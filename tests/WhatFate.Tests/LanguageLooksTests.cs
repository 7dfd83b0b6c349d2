using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// What the game shows does not depend on the language its texts are in: the app and the night
/// journey played in each language, as a player plays them, show each world's vignette, the
/// credits' look and the night's sky exactly as in English.
/// </summary>
public sealed class LanguageLooksTests
{
    private static GameHost Start(string language, string scene, bool autoplay = false, params string[] flags)
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart
        {
            Language = language, Flags = flags, Autoplay = autoplay, CatchComponentErrors = false,
        });
        host.Engine.Scenes.StartAt(scene);
        return host;
    }

    private static IEnumerable<T> All<T>(GameHost host) where T : Component =>
        host.Engine.Scenes.Open.Append(host.Engine.Scenes.Kept).SelectMany(s => s.Roots).SelectMany(Tree).SelectMany(o => o.Components).OfType<T>();

    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    /// <summary>Frames until <paramref name="done"/> holds, tapping whenever a line of the app or the story waits whole.</summary>
    private static void Play(GameHost host, Func<bool> done, string what, double seconds = 120)
    {
        double end = host.Engine.Time + seconds;
        while (!done())
        {
            Assert.True(host.Engine.Time < end, $"{what}: not reached by {host.Engine.Time:0.00} s");
            if (DialogUI.instance is { active: true, lineFinished: true } || StoryUI.instance is { active: true, lineFinished: true })
            {
                host.Tap();
            }
            host.Frame();
        }
    }

    /// <summary>A story told in the app: the vignette shown, and each line with the page's look while it stands whole.</summary>
    private sealed record Told(string Vignette, int CreditsFrom, List<(string Line, bool Quiet, string Credits)> Lines);

    /// <summary>Chooses the category <paramref name="id"/> and its first way, holds the warp, and reads the story to its end.</summary>
    private static Told Tell(string language, string id, bool special)
    {
        GameHost host = special ? Start(language, "App", flags: "AeliaSpecial") : Start(language, "App");
        AppGroup App() => AppGroup.instance!;
        bool Settled(AppState state) => App() is { canAct: true } && AppGroup.state == state && DialogUI.instance is not { active: true };
        Play(host, () => AppGroup.instance is not null && Settled(AppState.Cat) && App().alphaCat.Alpha == 1f, "the categories");
        Category category = All<Category>(host).Single(c => c.id == id);
        host.Click(category.SceneObject);
        Play(host, () => Settled(AppState.SubCat), "the ways");
        host.Click(Tree(category.SubCatToActivate).First(o => o.GetComponent<SubCategory>() is not null && o.ActiveInHierarchy));
        Play(host, () => Settled(AppState.Warp), "the warp");
        host.PointerDown(App().buttonWarp);
        Play(host, () => StoryUI.instance is { active: true }, "the story");
        host.PointerUp(App().buttonWarp);
        host.Frame();

        StoryUI story = StoryUI.instance!;
        StoryPage page = All<StoryPage>(host).Single();
        StoryCredits credits = All<StoryCredits>(host).Single();
        string vignette = page.vignettes.Single(v => v.ActiveSelf).Name;
        var lines = new List<(string, bool, string)>();
        while (story.active)
        {
            Play(host, () => !story.active || story.lineFinished, "a whole line");
            if (story.active && lines.Count == story.actualLine)
            {
                // Which of the credits screen's labels the line stands in ("" off the credits screen).
                string on = !credits.Showing ? "" : credits.line.Text.Length > 0 ? "line" : credits.names.Text.Length > 0 ? "names" : "role";
                lines.Add((story.dialogLines[story.actualLine].text, page.Quiet, on));
            }
            host.Tap();
            host.Frame();
        }
        return new Told(vignette, story.CreditsFrom, lines);
    }

    public static readonly string[] Languages = ["en", "fr"];

    [Theory]
    [InlineData("village", false, "Village")]
    [InlineData("sea", false, "Sea")]
    [InlineData("city", false, "City")]
    [InlineData("stars", false, "Stars")]
    [InlineData("special", true, "Special")]
    public void Every_world_shows_its_own_vignette_and_its_pages_look_the_same_in_every_language(string world, bool special, string vignette)
    {
        Told english = Tell("en", world, special);
        foreach (string language in Languages)
        {
            Told told = language == "en" ? english : Tell(language, world, special);
            Assert.Equal(vignette, told.Vignette);
            // Outside special mode the story is closed by the fixed passage; the special category's has no credits.
            Assert.Equal(-1, told.CreditsFrom);
            Assert.Equal(english.Lines.Select(l => l.Quiet), told.Lines.Select(l => l.Quiet));
        }
        // Outside special mode the closing passage's held breaths are among the pages compared.
        Assert.True(special || english.Lines.Any(l => l.Quiet), "no held breath was compared");
    }

    [Fact]
    public void The_credits_are_set_apart_from_the_same_line_in_every_language()
    {
        Told english = Tell("en", "village", special: true);
        Assert.Equal("&Thank you for playing.", english.Lines[english.CreditsFrom].Line);
        // A role with its names under it, and lines of their own: the screen shows each kind.
        Assert.Equal(["line", "names", "role"], english.Lines.Skip(english.CreditsFrom).Select(l => l.Credits).Where(c => c.Length > 0).Distinct().Order());
        foreach (string language in Languages)
        {
            Told told = language == "en" ? english : Tell(language, "village", special: true);
            Assert.Equal(english.CreditsFrom, told.CreditsFrom);
            Assert.Equal(english.Lines.Select(l => l.Quiet), told.Lines.Select(l => l.Quiet));
            // The story is set as a story; every line of the credits stands on the credits screen, in
            // the same place in every language; the ending picture's line on neither.
            Assert.Contains(told.Lines.Take(told.CreditsFrom), l => !l.Quiet);
            Assert.All(told.Lines.Take(told.CreditsFrom), l => Assert.Equal("", l.Credits));
            Assert.All(told.Lines.Skip(told.CreditsFrom).Where(l => !l.Line.StartsWith("&@", StringComparison.Ordinal)), l => Assert.NotEqual("", l.Credits));
            Assert.Equal(english.Lines.Select(l => l.Credits), told.Lines.Select(l => l.Credits));
        }
    }

    /// <summary>The night journey at the pharmacy's end: how long the night sky shows, and what the caption says as it comes.</summary>
    private static (double Seconds, string Caption) Night(string language)
    {
        GameHost host = Start(language, "Pharmacy", autoplay: true);
        NightStage? stage = null;
        Assert.True(host.RunUntil(() => (stage ??= All<NightStage>(host).FirstOrDefault()) is { IsNight: true }, 600), "the night never came");
        double from = host.Engine.Time;
        Label caption = Travel.instance!.itemText;
        string shown = caption.Text;
        PanelGroup sky = stage!.night[0];
        Assert.Equal(1f, sky.Alpha);
        Assert.True(host.RunUntil(() => !stage.IsNight, from + 60), "the night never ended");
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Morning");
        Assert.Equal(0f, sky.Alpha);
        return (host.Engine.Time - from, shown);
    }

    [Fact]
    public void The_night_journey_shows_the_night_sky_in_every_language()
    {
        var english = Night("en");
        Assert.Equal("The next morning...", english.Caption);
        Assert.InRange(english.Seconds, 5, 10);
        var french = Night("fr");
        Assert.Equal("Le lendemain matin…", french.Caption);
        Assert.Equal(english.Seconds, french.Seconds, 3);
    }
}
