/*
 * Measures the app's stories with a real font, once for each text size. The test opens the App
 * scene, gathers the story texts with Collect, and passes each through StoryUI to get its lines,
 * which it groups into pages. StoryPageFit then sizes each page, and the result is checked against
 * the text box. Faults are gathered and asserted at the end, so one run names every page that
 * fails.
 */
using WhatFate.Game;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.Tests;

/// <summary>
/// Every story the app can tell, cut into pages and laid out as the story view types them, fitted
/// to the story page's text area in the window's serif font: each page stays inside the area
/// (with the vignette's room where it is too tall), and the story's widest lines fill the card's
/// width, with normal and large text.
/// </summary>
public sealed class StoryPageLayoutTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_story_fills_the_cards_width_and_stays_inside_its_text_area(bool largeText)
    {
        string? fontPath = FontFinder.Find();
        Skip.If(fontPath is null, "no font to measure with");
        using TextMeasure measure = TextMeasure.Open(fontPath, FontFinder.FindSerif())!;
        GameState.Reset();
        var host = new GameHost(GameSetup.Content(null), fps: 60, seed: 1);
        // Set before the scene starts, so that anything reading the preference while the scene
        // opens sees the size under test.
        Player.Use(new Preferences { LargeText = largeText }, null, null);
        host.Engine.Scenes.StartAt("App");
        Assert.True(host.RunUntil(() => StoryUI.instance is not null && AppGroup.instance is not null, 10));
        StoryUI story = StoryUI.instance!;
        StoryPage page = host.Find("App/Canvas/Story")!.GetComponent<StoryPage>()!;
        Vector2Size area = new(story.textBox.SceneObject.Rect.SizeDelta.X, story.textBox.SceneObject.Rect.SizeDelta.Y);
        float scale = largeText ? Preferences.LargeTextScale : 1f;
        // The upper limit handed to the fit; page.largest is a factor on the text box's own font
        // size, not a size itself.
        float largest = story.textBox.FontSize * page.largest * scale;
        // The fit and the checks below share this one measure, so their widths can be compared.
        float Measure(string line, float size) => measure.Width(line, size, FontFamily.Serif);

        var stories = new List<string>();
        Collect(host.Find("App/Canvas")!, stories);
        // With no stories collected, the loop would check nothing and the test would pass.
        Assert.True(stories.Count >= 10, "the app's stories were not found");
        var faults = new List<string>();
        foreach (string content in stories)
        {
            // Must come first: it fills the dialogLines and ClosingFrom that the next statement
            // reads for this story.
            story.ShowDialogUI(content);
            // The story's own lines, page by page (the closing passage after them is a part of its own).
            var lines = Enumerable.Range(0, story.ClosingFrom).Select(i => (Page: story.dialogLines[i].text.StartsWith('&') && i > 0, Text: story.PageText(i))).ToList();
            // One page is open from the start, and a leading '&' on the very first line is
            // ignored, so no empty page comes first. Lines starting "&A", "B", "&C" give two
            // pages, of two lines and one.
            var pages = new List<List<string>> { new() };
            foreach ((bool turns, string text) in lines)
            {
                if (turns)
                {
                    pages.Add([]);
                }
                // Checked after the page turn, so a line with no text can still open a page but
                // adds no blank paragraph to it.
                if (text.Length > 0)
                {
                    pages[^1].Add(text);
                }
            }
            float widestOfStory = 0f;
            foreach (List<string> onPage in pages)
            {
                string text = string.Join("\n\n", onPage);
                PageFit fit = StoryPageFit.Fit(lines.Select(l => l.Text), text, largest, story.textBox.LineSpacing, area.Width, area.Height, page.fill, Measure);
                // Only a page too tall for the plain area is fitted again with the vignette's
                // room; half a unit is allowed for rounding.
                if (fit.Height > area.Height + 0.5f)
                {
                    fit = StoryPageFit.Fit(lines.Select(l => l.Text), text, largest, story.textBox.LineSpacing, area.Width, area.Height + page.vignetteRoom, page.fill, Measure);
                }
                float widest = text.Split('\n').Max(l => Measure(l, fit.FontSize));
                if (widest > area.Width + 0.5f || fit.Height > area.Height + page.vignetteRoom + 0.5f)
                {
                    faults.Add($"\"{text}\": {widest:0} x {fit.Height:0} at {fit.FontSize:0.0} does not fit {area.Width} x {area.Height}");
                }
                widestOfStory = MathF.Max(widestOfStory, widest);
            }
            // The widest line is taken over the whole story, so short pages are fine if one page
            // has a wide line: an area 1000 wide needs a line of at least 850.
            if (widestOfStory < area.Width * 0.85f)
            {
                faults.Add($"\"{content[..Math.Min(40, content.Length)]}...\": its widest line fills {widestOfStory / area.Width:P0} of the card's width");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private readonly record struct Vector2Size(float Width, float Height);

    /// <summary>
    /// Walks the tree depth first, taking an object's own story before those of its children.
    /// </summary>
    private static void Collect(SceneObject o, List<string> into)
    {
        if (o.GetComponent<SubCategory>() is { } way)
        {
            into.Add(way.content);
        }
        foreach (SceneObject child in o.Children)
        {
            Collect(child, into);
        }
    }
}
