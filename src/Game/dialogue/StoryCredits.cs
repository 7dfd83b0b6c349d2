using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The game's credits screen, shown in place of the story page while <see cref="StoryUI"/> tells
/// the credits it appended to a story (<see cref="StoryUI.CreditsFrom"/>). Each page of the credits
/// is one entry: a page of several lines is a role (its first line, in <see cref="heading"/>) and
/// the names under it (the rest, one a line, in <see cref="names"/>); a page of one line is a line
/// of its own (<see cref="line"/>). The labels follow the page as the story view types it, letter
/// by letter; the view's own page is faded out meanwhile. The card is gone in an eighth of the
/// fade once the ending shows.
/// </summary>
public sealed class StoryCredits : Component
{
    /// <summary>The credits card (its title and art are scene data).</summary>
    public PanelGroup card = null!;

    public Label heading = null!;
    public Label names = null!;
    public Label line = null!;

    /// <summary>Seconds of the card's fade in and out.</summary>
    public float fadeSeconds = 0.5f;

    /// <summary>The credits are being told and the card stands in for the story page.</summary>
    public bool Showing { get; private set; }

    private List<StoryLine>? _lines;
    private int _pageStart = -1;
    private int _pageEnd = -1;
    private int _pageLines;

    protected override void OnUpdate(float dt)
    {
        if (StoryUI.instance is not { IsDestroyed: false } story)
        {
            return;
        }
        bool ending = story.ending.ActiveSelf;
        Showing = story.active && !ending && story.CreditsFrom >= 0 && story.actualLine >= story.CreditsFrom;
        float step = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        card.Alpha = ending ? MathF.Max(card.Alpha - step * 4f, 0f)
            : Showing ? MathF.Min(card.Alpha + step, 1f) : MathF.Max(card.Alpha - step, 0f);
        if (!Showing)
        {
            return;
        }
        if (!ReferenceEquals(_lines, story.dialogLines) || !OnPage(story.dialogLines, story.actualLine))
        {
            FindPage(story.dialogLines, story.actualLine);
        }
        string page = story.textBox.Text;
        if (_pageLines > 1)
        {
            int gap = page.IndexOf("\n\n", StringComparison.Ordinal);
            heading.Text = gap < 0 ? page : page[..gap];
            names.Text = gap < 0 ? "" : page[(gap + 2)..].Replace("\n\n", "\n");
            line.Text = "";
        }
        else
        {
            heading.Text = "";
            names.Text = "";
            line.Text = page;
        }
    }

    private bool OnPage(List<StoryLine> lines, int index) =>
        index >= _pageStart && index < _pageEnd && _pageEnd <= lines.Count;

    /// <summary>The credits page a line stands on: from the "&amp;" line at or before it to the line before the next.</summary>
    private void FindPage(List<StoryLine> lines, int index)
    {
        _lines = lines;
        int start = Math.Clamp(index, 0, lines.Count - 1);
        while (start > 0 && !lines[start].text.StartsWith('&'))
        {
            start--;
        }
        int end = start + 1;
        while (end < lines.Count && !lines[end].text.StartsWith('&'))
        {
            end++;
        }
        _pageStart = start;
        _pageEnd = end;
        _pageLines = 0;
        for (int i = start; i < end; i++)
        {
            if (lines[i].text.TrimStart('&').Length > 0)
            {
                _pageLines++;
            }
        }
    }
}
