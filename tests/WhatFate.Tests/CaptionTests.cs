using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>Sound captions: with the preference on, a sound that means something is told in words; off, nothing of them is there.</summary>
public sealed class CaptionTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    private string Run(string settings, string language = "en")
    {
        var options = new Options
        {
            Headless = true, Trace = true, Scene = "Street", Until = 4, Language = language,
            SettingsFile = _dir.File("settings.json", settings),
        };
        var output = new StringWriter { NewLine = "\n" };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), output));
        return output.ToString();
    }

    [Theory]
    [InlineData("en", "\"♪ soft music\"")]
    [InlineData("fr", "\"♪ musique douce\"")]
    public void The_music_that_begins_is_told_in_the_players_language(string language, string caption)
    {
        string trace = Run("{\"version\":1,\"soundCaptions\":true}", language);
        Assert.Contains("text Captions/Captions/Pill/Text " + caption, trace);
    }

    [Fact]
    public void Without_the_preference_there_are_no_captions() =>
        Assert.DoesNotContain("Captions/", Run("{\"version\":1}"));

    /// <summary>
    /// The app opens under its music's caption and its heading fades in where the caption first
    /// stood: while both show, the caption stands clear of every text (it moved down).
    /// </summary>
    [Fact]
    public void A_caption_never_covers_a_text()
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Autoplay = true, CatchComponentErrors = false });
        Player.Preferences.SoundCaptions = true;
        host.Engine.Scenes.StartAt("App");
        PlayerSetup.Start(host.Engine);
        int shown = 0;
        while (host.Engine.Time < 12)
        {
            host.Frame();
            UiLayout layout = host.Engine.Layout;
            SceneObject? pill = host.Engine.Scenes.Open.Append(host.Engine.Scenes.Kept).SelectMany(s => s.Roots)
                .FirstOrDefault(o => o.Name == "Captions")?.Children.Single(c => c.Name == "Pill");
            if (pill is null || layout.Opacity(pill) < 0.5f)
            {
                continue;
            }
            shown++;
            RectF box = layout.Bounds(pill);
            foreach (DrawItem item in layout.Items.Where(i => i.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(i.Text)
                && i.Color.A > 0.5f && !ReferenceEquals(i.Object.Scene, pill.Scene)))
            {
                RectF under = box.Intersect(UiLayout.Aabb(item.World, item.Local));
                Assert.False(under.Width > 0 && under.Height > 0, $"at {host.Engine.Time:0.00} s the caption covers \"{item.Text}\"");
            }
        }
        Assert.True(shown > 60, "the app's music had no caption");
    }
    /// <summary>
    /// A button with no words stands where the caption's first place is and a line ends 20 units
    /// above its second: the caption takes neither, and stands at its third.
    /// </summary>
    [Fact]
    public void A_caption_keeps_off_a_button_and_a_margin_from_a_line()
    {
        var host = new GameHost(GameSetup.Content(null), fps: 60, seed: 1);
        Player.Preferences.SoundCaptions = true;
        host.Engine.Scenes.LoadScene("DemoButton", LoadMode.Replace);
        host.Frame();
        host.Engine.Scenes.LoadScene("Captions", LoadMode.Additive);
        host.Frame();
        host.Frame();
        SoundCaptions captions = host.Find("Captions/Captions")!.GetComponent<SoundCaptions>()!;
        Assert.Equal([210f, 560f, 1000f], captions.places);
        captions.captions.Add(new SoundCaption { clip = "blip_mood", text = "A blip" });
        host.Find("DemoButton/Canvas/Go")!.Rect.AnchoredPosition = new(0, 960 - 210 - 42); // on the first place
        host.Find("DemoButton/Canvas/Go/Text")!.GetComponent<Label>()!.Text = ""; // a picture alone, as the app's round buttons
        Assert.Equal(540f, 1920 - host.Engine.Layout.Bounds(host.Find("DemoButton/Canvas/Hint")!).Y); // the line ends 20 above the second
        host.Frame();
        host.Find("DemoButton/Canvas/Go")!.GetComponent<AudioSource>()!.Play();
        host.RunFrames(3);
        Assert.Equal(-1000f, host.Find("Captions/Captions/Pill")!.Rect.AnchoredPosition.Y);
    }

    /// <summary>
    /// Played with the keyboard, the focus ring stands on the warp button and grows with it while the
    /// warp's captions show: nothing of another scene, the ring included, is drawn over a caption.
    /// </summary>
    [Fact]
    public void Nothing_is_drawn_over_a_caption_the_focus_ring_included()
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null),
            new GameStart { Autoplay = true, AutoplayWith = Autoplay.Style.Keyboard, CatchComponentErrors = false });
        Player.Preferences.SoundCaptions = true;
        host.Engine.Scenes.StartAt("App");
        PlayerSetup.Start(host.Engine);
        int judged = 0;
        bool ringOnWarp = false;
        while (host.Engine.Time < 60)
        {
            host.Frame();
            UiLayout layout = host.Engine.Layout;
            List<DrawItem> items = layout.Items.ToList();
            int at = items.FindIndex(i => i.Kind == DrawKind.Text && i.Object.Name == "Text" && i.Object.Parent?.Name == "Pill"
                && i.Object.Scene?.Name == "Captions" && i.Color.A > 0.5f && !string.IsNullOrWhiteSpace(i.Text));
            if (at < 0)
            {
                continue;
            }
            judged++;
            ringOnWarp |= host.Engine.Focus.Current?.Name == "Warp";
            DrawItem caption = items[at];
            RectF box = UiLayout.Aabb(caption.World, caption.Local);
            foreach (DrawItem over in items.Skip(at + 1).Where(i => !ReferenceEquals(i.Object.Scene, caption.Object.Scene) && i.Color.A > 0.05f))
            {
                RectF under = box.Intersect(UiLayout.Aabb(over.World, over.Local));
                Assert.False(under.Width > 0 && under.Height > 0,
                    $"at {host.Engine.Time:0.00} s {over.Object.Path} is drawn over the caption \"{caption.Text}\"");
            }
        }
        Assert.True(judged > 60, "no caption was shown");
        Assert.True(ringOnWarp, "the focus ring never stood on the warp while a caption showed");
    }
}
