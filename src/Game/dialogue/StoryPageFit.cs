using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The size a page's text is set at and the block it fills, in reference units.</summary>
public readonly record struct PageFit(float FontSize, float Width, float Height);

/// <summary>
/// How a story page fills its card: the letters are as large as lets the widest screen line of the
/// page's part of the story (its own pages, or the closing passage) fill <c>fill</c> of the text
/// area's width, never larger than <c>largest</c>, and smaller when the page's lines would
/// otherwise run below the area. Every page of a part is set at one size unless it is too tall
/// for it, so the size does not jump from page to page. Widths come from the window's font measure
/// at a given size.
/// </summary>
public static class StoryPageFit
{
    public static PageFit Fit(IEnumerable<string> part, string page, float largest, float lineSpacing,
        float areaWidth, float areaHeight, float fill, Func<string, float, float> measure)
    {
        float target = areaWidth * fill;
        float size = largest;
        float widest = Widest(part, size, measure);
        if (widest > target)
        {
            // The measure is in proportion to the size; a second look mends its rounding.
            size *= target / widest;
            widest = Widest(part, size, measure);
            if (widest > target)
            {
                size *= target / widest;
            }
        }
        int lines = page.Count(c => c == '\n') + 1;
        float tall = TextBlock.Height(size, lineSpacing, lines);
        if (tall > areaHeight)
        {
            size *= areaHeight / tall;
        }
        return new PageFit(size, MathF.Min(Widest([page], size, measure), areaWidth), TextBlock.Height(size, lineSpacing, lines));
    }

    private static float Widest(IEnumerable<string> texts, float size, Func<string, float, float> measure)
    {
        float widest = 0f;
        foreach (string text in texts)
        {
            foreach (string line in text.Split('\n'))
            {
                if (line.Length > 0)
                {
                    widest = MathF.Max(widest, measure(line.Replace('\u00A0', ' ').Replace('\u202F', ' '), size));
                }
            }
        }
        return widest;
    }
}
