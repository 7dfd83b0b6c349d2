using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

public sealed class StoryPageTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    /// <summary>
    /// HintWhileTyping is -1 when the line had finished before it could be sampled.
    /// </summary>
    private sealed record Seen(string Page, string Folio, bool Quiet, TextAlign Align, float HintWhileTyping, float HintWhenShown);

    [Fact]
    public void The_page_counts_its_pages_sets_held_breaths_and_credits_apart_and_hints_only_at_a_shown_line()
    {
        var f = new AppFixture(60, special: true);
        f.Frames(1);
        f.StoryScreen.SetActive(true);
        f.App.CreditsEndings = "/&Thank you./&Made by us/&@";
        StoryUI story = StoryUI.instance!;
        Engine e = f.Engine;
        SceneObject pageObject = e.CreateObject("Page", f.StoryScreen);
        PanelGroup Group(string name) => e.AddComponent<PanelGroup>(e.CreateObject(name, pageObject));
        PanelGroup vignette = Group("Vignette");
        SceneObject[] pictures = [e.CreateObject("A", vignette.SceneObject), e.CreateObject("B", vignette.SceneObject)];
        Label folio = e.AddComponent<Label>(e.CreateObject("Folio", pageObject));
        PanelGroup hint = Group("Hint");
        story.textBox.Alignment = TextAlign.UpperLeft;
        e.AddComponent(f.StoryScreen, new StoryPage
        {
            page = e.AddComponent<PanelGroup>(pageObject), vignette = vignette, worlds = ["forest", "sea"], vignettes = [.. pictures],
            folio = folio, hint = hint, fadeSeconds = 0.1f, hintDelaySeconds = 0.1f, hintInSeconds = 0.05f, hintOutSeconds = 0.05f,
        });
        f.Frames(1);

        story.ShowDialogUI("One/Two/&.../...");
        var seen = new List<Seen>();
        // The hint is either gone or there: a fade lasts its few frames and never rests half way.
        int midFade = 0, longestFade = 0;
        void Fading(float alpha)
        {
            midFade = alpha is > 0.02f and < 0.98f ? midFade + 1 : 0;
            longestFade = Math.Max(longestFade, midFade);
        }
        for (int guard = 0; story.active && guard < 20; guard++)
        {
            f.Frames(3);
            float typing = story.lineFinished ? -1 : hint.Alpha;
            for (int i = 0; i < 600 && story.active && !story.lineFinished; i++)
            {
                f.Frames(1);
                Fading(hint.Alpha);
            }
            for (int i = 0; i < 10; i++)
            {
                f.Frames(1);
                Fading(hint.Alpha);
            }
            seen.Add(new Seen(story.textBox.Text, folio.Text, ((StoryPage)f.StoryScreen.Components.First(c => c is StoryPage)).Quiet,
                story.textBox.Alignment, typing, hint.Alpha));
            e.Input.SetKeyDown(Key.Space);
            e.Step(f.Step);
            e.Input.Clear();
        }

        Assert.Equal(["One\n\nTwo", "...\n\n...", "Thank you.", "Made by us"], seen.Where((s, i) => i is 1 or 3 or 4 or 5).Select(s => s.Page));
        Assert.Equal(["1 / 4", "1 / 4", "2 / 4", "2 / 4", "3 / 4", "4 / 4"], seen.Take(6).Select(s => s.Folio));
        Assert.Equal([false, false, true, true, true, true], seen.Take(6).Select(s => s.Quiet));
        Assert.Equal([TextAlign.UpperLeft, TextAlign.UpperCenter], seen.Where((s, i) => i is 1 or 3).Select(s => s.Align));
        Assert.All(seen.Take(6), s => Assert.Equal(1f, s.HintWhenShown));
        Assert.All(seen.Take(6).Where(s => s.HintWhileTyping >= 0), s => Assert.True(s.HintWhileTyping < 1f));
        Assert.InRange(longestFade, 1, 3);
        // No world was chosen in the app (a story told on quitting): the last vignette stands for it.
        Assert.False(pictures[0].ActiveSelf);
        Assert.True(pictures[1].ActiveSelf);
        Assert.Equal(0.35f, vignette.Alpha, 0.01f);
        // The ending is shown: the hint never stands over it.
        Assert.True(story.ending.ActiveSelf);
        f.Frames(30);
        Assert.Equal(0f, hint.Alpha);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_takes_the_last_page_away_before_the_next_comes_and_held_breaths_gather_under_the_vignette(bool reduceMotion)
    {
        var f = new AppFixture(60);
        f.Frames(1);
        f.StoryScreen.SetActive(true);
        f.Engine.Accessibility.ReduceMotion = reduceMotion;
        StoryUI story = StoryUI.instance!;
        Engine e = f.Engine;
        SceneObject pageObject = e.CreateObject("Page", f.StoryScreen);
        PanelGroup vignette = e.AddComponent<PanelGroup>(e.CreateObject("Vignette", pageObject));
        vignette.SceneObject.Rect.AnchoredPosition = new System.Numerics.Vector2(0, 590);
        Label folio = e.AddComponent<Label>(e.CreateObject("Folio", pageObject));
        Label leaving = e.AddComponent<Label>(e.CreateObject("Leaving", pageObject));
        var page = new StoryPage
        {
            page = e.AddComponent<PanelGroup>(pageObject), vignette = vignette, vignettes = [e.CreateObject("A", vignette.SceneObject)],
            folio = folio, leaving = leaving, turnSeconds = 0.4f, turnSlide = 90f, breathVignetteY = 150f, glideSeconds = 0.5f,
        };
        e.AddComponent(f.StoryScreen, page);
        f.Frames(1);
        story.ShowDialogUI("One/&Two/&.../&...");

        void Read()
        {
            for (int i = 0; i < 600 && story.active && !story.lineFinished; i++)
            {
                f.Frames(1);
            }
            f.Frames(40);
        }
        void Turn()
        {
            e.Input.SetKeyDown(Key.Space);
            e.Step(f.Step);
            e.Input.Clear();
        }
        Read();
        float home = leaving.SceneObject.Rect.AnchoredPosition.X;
        Turn();
        // The leaving page holds the last page, the new one is not seen yet; by 60 % of the turn the
        // leaving page is gone (slid aside, but with reduce motion); at its end the new page is whole.
        // The folio's new number is out of sight while the old page is read, and comes with the new page.
        Assert.Equal("One", leaving.Text);
        Assert.True(story.textBox.Color.A < 0.05f, $"the next page shows at once ({story.textBox.Color.A})");
        f.Seconds(0.1);
        Assert.StartsWith("2 / ", folio.Text);
        Assert.True(leaving.Color.A > 0.05f && folio.Color.A < 0.01f, $"the new number stands over the old page ({leaving.Color.A}, {folio.Color.A})");
        f.Seconds(0.15);
        Assert.True(leaving.Color.A < 0.05f, $"the leaving page lingers ({leaving.Color.A})");
        Assert.Equal(reduceMotion ? 0f : -90f, leaving.SceneObject.Rect.AnchoredPosition.X - home, 1f);
        f.Seconds(0.2);
        Assert.Equal(1f, story.textBox.Color.A, 0.01f);
        Assert.Equal(1f, folio.Color.A, 0.01f);

        Read();
        Turn();
        Read();
        // A held breath: the vignette has glided down to carry it (it stays with reduce motion) and
        // the folio has stepped away.
        Assert.True(page.Quiet);
        Assert.Equal(reduceMotion ? 590f : 150f, vignette.SceneObject.Rect.AnchoredPosition.Y, 1f);
        Assert.Equal(0f, folio.Color.A, 0.01f);
        Turn();
        // Between two breaths the leaving page only fades.
        f.Seconds(0.25);
        Assert.Equal("...", leaving.Text);
        Assert.Equal(0f, leaving.SceneObject.Rect.AnchoredPosition.X - home, 1f);

        // The next story told in the same visit opens on its own page: nothing of the last one leaves it.
        Read();
        story.ShowDialogUI("Again/&More");
        f.Frames(2);
        Assert.Equal(0f, leaving.Color.A);
        Assert.Equal(590f, vignette.SceneObject.Rect.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void A_storys_pages_start_at_one_height_and_a_tall_first_page_opens_without_its_vignette()
    {
        var f = new AppFixture(60);
        f.Frames(1);
        f.StoryScreen.SetActive(true);
        StoryUI story = StoryUI.instance!;
        Engine e = f.Engine;
        // Every letter half as wide as it is tall.
        e.Accessibility.MeasureText = (line, size, _) => line.Length * size * 0.5f;
        story.textBox.FontSize = 40;
        story.textBox.SceneObject.Rect.SizeDelta = new System.Numerics.Vector2(800, 600);
        story.textBox.SceneObject.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        SceneObject pageObject = e.CreateObject("Page", f.StoryScreen);
        PanelGroup vignette = e.AddComponent<PanelGroup>(e.CreateObject("Vignette", pageObject));
        e.AddComponent(f.StoryScreen, new StoryPage
        {
            page = e.AddComponent<PanelGroup>(pageObject), vignette = vignette, vignettes = [e.CreateObject("A", vignette.SceneObject)],
            vignetteRoom = 300f, fadeSeconds = 0.5f,
        });
        f.Frames(1);
        float Top() => story.textBox.SceneObject.Rect.AnchoredPosition.Y + story.textBox.SceneObject.Rect.SizeDelta.Y / 2f;
        void Next()
        {
            e.Input.SetKeyDown(Key.Space);
            e.Step(f.Step);
            e.Input.Clear();
            f.Frames(1);
        }

        story.ShowDialogUI("One line./&Two lines,/one under the other./&Three lines,/one under,/one more.");
        var tops = new List<float>();
        for (int page = 0; page < 3; page++)
        {
            for (int i = 0; i < 600 && story.active && !story.lineFinished; i++)
            {
                f.Frames(1);
            }
            tops.Add(Top());
            Next();
            for (int i = 0; i < 600 && story.active && !story.lineFinished; i++)
            {
                f.Frames(1);
            }
            if (page < 2)
            {
                Next();
            }
        }
        Assert.True(story.textBox.SceneObject.Rect.SizeDelta.Y > 0f);
        Assert.All(tops, t => Assert.Equal(tops[0], t, 0.5f));

        // A first page too tall for the area takes the vignette's room: the vignette is not seen on it at all.
        for (int i = 0; i < 600 && story.active; i++)
        {
            Next();
        }
        story.ShowDialogUI("Aa/Bb/Cc/Dd/Ee/Ff/Gg/Hh/Ii/Jj/Kk/Ll/&Short.");
        var seenVignette = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            seenVignette.Add(vignette.Alpha * ((StoryPage)f.StoryScreen.Components.First(c => c is StoryPage)).page.Alpha);
        }
        Assert.True(((StoryPage)f.StoryScreen.Components.First(c => c is StoryPage)).Tall, "the first page is tall");
        Assert.All(seenVignette, a => Assert.Equal(0f, a, 0.01f));
    }
}
