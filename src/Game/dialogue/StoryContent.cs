namespace WhatFate.Game;

/// <summary>How a story's content string becomes story lines.</summary>
public static class StoryContent
{
    /// <summary>The passage that closes every story outside special mode, four pages.</summary>
    public static readonly string[] ClosingLines =
    [
        "&...", "...", "...", "&...", "...", "&...",
        "&It is the life you chose.", "And the world you will live in from now.", "...",
        "But it is not Lea's fate.", "Perhaps you want to choose something else for her.", "...",
    ];

    /// <summary>
    /// Cuts at "/": while the first "/" stands at position 2 or later, what comes before it is a
    /// line and the cut goes on after it; otherwise (no "/", or one at position 0 or 1) what
    /// remains, unchanged, is the last line. So "A/B/C" stays one line and "AB/C" gives two.
    /// </summary>
    public static List<StoryLine> Cut(string content)
    {
        var lines = new List<StoryLine>();
        string rest = content;
        int slash;
        while ((slash = rest.IndexOf('/')) >= 2)
        {
            lines.Add(new StoryLine(rest[..slash]));
            rest = rest[(slash + 1)..];
        }
        lines.Add(new StoryLine(rest));
        return lines;
    }
}
