using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The story from the title to the ending, played by tests/Golden/playthrough.input as a player
/// would tap (its transcript is the golden case "playthrough"), and by the keyboard and gamepad
/// inputs beside it. After a change to the story, tools/record-golden.sh records them anew.
/// </summary>
public sealed class PlaythroughTests
{
    private static readonly Lazy<StoryRun> Run = new(() =>
        StoryRun.Play(InputScript.Parse(File.ReadAllText(Path.Combine(Dir(), "playthrough.input")), "playthrough.input")));

    /// <summary>tests/Golden, where the recorded inputs are kept.</summary>
    internal static string Dir() => Path.GetFullPath(Path.Combine(Here(), "..", "..", "Golden"));

    private static string Here([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    [Fact]
    public void The_story_reaches_the_ending_through_every_place_in_order()
    {
        Assert.True(Run.Value.ReachedEnding, "the ending screen never showed its three texts, or its close never reached the title");
        string[] loads = Run.Value.Lines
            .Select(l => Regex.Match(l, @"^\S+ scene load (\w+)"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();
        // The places of the route in order, the conversation overlay opened by the first, and the title around them.
        string[] places = Game.Route.Load(GameSetup.Content(null)).Places.Select(p => p.Scene).ToArray();
        Assert.True(places.Length > 1, "the route has no places");
        Assert.Equal(["Title", places[0], "Dialog", .. places[1..], "Title"], loads);
        Assert.DoesNotContain(Run.Value.Lines, l => l.Contains("was not loaded", StringComparison.Ordinal));
    }

    [Theory]
    // A playthrough recorded by autoplay with the keyboard alone, and one with a gamepad alone.
    [InlineData("keyboard.input", "key keyup")]
    [InlineData("pad.input", "pad padup")]
    public void The_keyboard_alone_and_a_gamepad_alone_play_the_story_through_the_same_places(string file, string kinds)
    {
        InputScript script = InputScript.Parse(File.ReadAllText(Path.Combine(Dir(), file)), file);
        string[] allowed = kinds.Split(' ');
        Assert.All(script.Events, e => Assert.Contains(e.Kind.ToString().ToLowerInvariant(), allowed));
        // With the menu's overlay, as the program plays: its corner button is one more control.
        StoryRun run = StoryRun.Play(script, setup: host => PlayerSetup.Start(host.Engine));
        Assert.True(run.ReachedEnding, $"{file} stopped at {run.Host.Engine.Time:0} s");
        static string[] Places(StoryRun r) => r.Lines
            .Select(l => Regex.Match(l, @"^\S+ scene load (\w+)"))
            .Where(m => m.Success && m.Groups[1].Value != "FocusRing").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(Places(Run.Value), Places(run));
        // The ring was seen, and the app's buttons and the warp were taken by keys, not by the pointer.
        Assert.Contains(run.Lines, l => l.EndsWith("active show FocusRing/Ring/Frame", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.EndsWith("press App/Canvas/QuitWindow/Card/YesNormal", StringComparison.Ordinal));
        // The same fates were chosen and their stories narrated, page by page.
        static string[] Stories(StoryRun r) => r.Lines
            .Where(l => l.Contains(" text App/Canvas/Story/", StringComparison.Ordinal) && l.EndsWith("(typed)", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.NotEmpty(Stories(run));
        Assert.Equal(Stories(Run.Value), Stories(run));
    }

    [Fact]
    public void With_high_contrast_and_reduced_motion_the_story_keeps_its_transcript_and_every_text_is_light_on_dark()
    {
        int framesLooked = 0, texts = 0;
        var wrong = new List<string>();
        StoryRun run = StoryRun.Play(Script("playthrough.input"), setup: host =>
        {
            host.Engine.Accessibility.HighContrast = true;
            host.Engine.Accessibility.ReduceMotion = true;
            host.AfterFrame = h =>
            {
                if (h.Engine.FrameIndex % 15 != 0)
                {
                    return;
                }
                framesLooked++;
                IReadOnlyList<DrawItem> items = h.Engine.Layout.Items;
                for (int i = 0; i < items.Count; i++)
                {
                    DrawItem item = items[i];
                    if (item.Kind != DrawKind.Text)
                    {
                        continue;
                    }
                    texts++;
                    // Light text on its own dark box, or on the darkened card, pill or button around it.
                    bool onDark = item.Backdrop || OnDarkenedSurface(items, i);
                    if (!onDark || item.Color.WithAlpha(1) != Accessibility.TextColor)
                    {
                        wrong.Add($"{h.Engine.Time:0.0} {item.Object.Path}");
                    }
                }
            };
        });
        Assert.True(run.ReachedEnding);
        Assert.Empty(wrong);
        Assert.True(texts > framesLooked, $"{texts} texts in {framesLooked} frames");
        Assert.True(Accessibility.ContrastRatio(Accessibility.TextColor, Accessibility.BoxColor) >= 7);
        // Calmer motion and darker boxes change no time of the story: the transcript is that of
        // the plain run (whose own is the golden one).
        Assert.Equal(Run.Value.Transcript, run.Transcript);
    }

    /// <summary>An image drawn before the text, under its middle, in its own dark look or tinted no lighter than a raised surface.</summary>
    private static bool OnDarkenedSurface(IReadOnlyList<DrawItem> items, int text)
    {
        System.Numerics.Vector2 middle = UiLayout.Aabb(items[text].World, items[text].Local).Center;
        for (int i = text - 1; i >= 0; i--)
        {
            DrawItem under = items[i];
            if (under.Kind == DrawKind.Image && UiLayout.Aabb(under.World, under.Local).Contains(middle))
            {
                if (under.Sprite is { } sprite && sprite.Name.EndsWith(ContentLibrary.HighContrastSuffix, StringComparison.Ordinal))
                {
                    return true; // the audit reads these pictures' pixels behind the text
                }
                Color most = Accessibility.RaisedColor;
                return under.Color.R <= most.R + 1e-4f && under.Color.G <= most.G + 1e-4f && under.Color.B <= most.B + 1e-4f;
            }
        }
        return false;
    }

    private static InputScript Script(string file) => InputScript.Parse(File.ReadAllText(Path.Combine(Dir(), file)), file);

    [Fact]
    public void Every_app_mode_every_caption_and_every_item_picture_is_seen()
    {
        string trace = Run.Value.Trace;
        Assert.Contains("CatTitle \"What fate\"", trace);
        Assert.Contains("CatTitle \"People nearby.\"", trace);
        Assert.Contains("the What Fate team", trace);
        foreach (string caption in new[] { "Painkillers", "Splint", "Cans", "Portable Stove", "The next morning..." })
        {
            Assert.Contains($"itemText \"{caption}\"", trace);
        }
        foreach (string item in new[] { "oldPhone", "newPhone", "splint", "crutches", "pills", "banana", "stove", "raviol", "brokenPhone", "raveClosed" })
        {
            Assert.Contains($"active show Dialog/Items/Truc/{item}\n", trace);
        }
        Assert.Contains("sound play Dialog/Music/Ring", trace);
        // Each journey shows its own places on the travel stage.
        foreach (string picture in new[] { "WindowEmptyTo", "What", "SteveOnLea", "Pharma", "WindowSteveFrom", "Market" })
        {
            Assert.Contains($"active show Dialog/Travel/Strip/{picture}\n", trace);
        }
    }

    [Fact]
    public void Autoplay_plays_the_whole_story_by_itself()
    {
        StoryRun run = StoryRun.Play(script: null, autoplay: true, trace: false);
        Assert.True(run.ReachedEnding, $"autoplay stopped at {run.Host.Engine.Time:0} s in {string.Join(", ", run.Host.Engine.Scenes.Open.Select(s => s.Name))}");
    }

    [Fact]
    public void No_typewriter_view_counts_fewer_than_zero_running_events_in_any_frame()
    {
        Assert.True(Run.Value.ReachedEnding);
        Assert.Equal(0, Run.Value.LowestEventCount);
    }
}
