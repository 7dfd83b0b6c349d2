using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The looks of the story screen around <see cref="StoryUI"/>, which it only reads: the page card
/// fades in while a story is told and out when it ends; the chosen world's vignette is shown on
/// it; the folio under the text counts the pages ("2 / 5"); pages of nothing but "..." are set as
/// a held breath (centred, lighter, the vignette dimmed), and so are the credits, from the line
/// where the story view says they begin (<see cref="StoryUI.CreditsFrom"/>); the "tap to read on"
/// hint shows only while a whole line waits for a tap, never over the ending.
/// </summary>
public sealed class StoryPage : Component
{
    /// <summary>The page card: holds the text label, the vignettes and the folio.</summary>
    public PanelGroup page = null!;

    /// <summary>The parent of the vignettes; its opacity dims them on held-breath pages.</summary>
    public PanelGroup vignette = null!;

    /// <summary>The worlds, one per vignette, each by the id of its app category (<c>Category.id</c>).</summary>
    public List<string> worlds = new();

    /// <summary>One picture per world; the last is shown for a story of no listed world.</summary>
    public List<SceneObject> vignettes = new();

    /// <summary>The page count under the text; may be left empty.</summary>
    public Label? folio;

    /// <summary>The hint under the page; may be left empty.</summary>
    public PanelGroup? hint;

    /// <summary>The text colour of held-breath and credit pages.</summary>
    public Color quietColor = new(0.37f, 0.33f, 0.44f);

    /// <summary>Opacity of the vignette on held-breath pages.</summary>
    public float quietVignette = 0.35f;

    /// <summary>Seconds of every fade of the page, the vignette and the hint.</summary>
    public float fadeSeconds = 0.5f;

    private List<StoryLine>? _lines;
    private int _pages;
    private int _shownPage = -1;
    private int _shownTotal = -1;
    private Color _textColor;
    private TextAlign _textAlignment;
    private bool _styled;

    /// <summary>The current page is set as a held breath (or as credits).</summary>
    public bool Quiet { get; private set; }

    protected override void OnUpdate(float dt)
    {
        if (StoryUI.instance is not { IsDestroyed: false } story)
        {
            return;
        }
        if (!_styled)
        {
            _styled = true;
            _textColor = story.textBox.Color;
            _textAlignment = story.textBox.Alignment;
        }
        if (!ReferenceEquals(_lines, story.dialogLines))
        {
            Begin(story.dialogLines);
        }
        bool ending = story.ending.ActiveSelf;
        float step = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        // The ending's picture takes the screen: the page is gone in an eighth of a second, so the
        // two are never seen one through the other.
        page.Alpha = ending ? Toward(page.Alpha, 0f, step * 4f) : Toward(page.Alpha, story.active ? 1f : 0f, step);
        if (hint is not null)
        {
            bool waiting = story.active && story.inDialog && story.lineFinished && !ending;
            hint.Alpha = Toward(hint.Alpha, waiting ? 1f : 0f, step);
        }
        if (!story.active)
        {
            return;
        }
        int current = PageOf(story.actualLine);
        SetFolio(current);
        Quiet = (story.CreditsFrom >= 0 && story.actualLine >= story.CreditsFrom) || IsBreath(story);
        story.textBox.Color = Quiet ? quietColor : _textColor;
        story.textBox.Alignment = Quiet ? TextAlign.UpperCenter : _textAlignment;
        vignette.Alpha = Toward(vignette.Alpha, Quiet ? quietVignette : 1f, step);
    }

    private void Begin(List<StoryLine> lines)
    {
        _lines = lines;
        _pages = PageOf(lines.Count - 1);
        string world = AppGroup.instance?.ChosenCategoryId ?? "";
        int shown = worlds.IndexOf(world);
        if (shown < 0)
        {
            shown = vignettes.Count - 1;
        }
        for (int i = 0; i < vignettes.Count; i++)
        {
            vignettes[i].SetActive(i == shown);
        }
        vignette.Alpha = 1f;
    }

    /// <summary>The page, from 1, that the line stands on: one more for every "&amp;" line up to it; the ending's line makes none.</summary>
    private int PageOf(int line)
    {
        int page = 1;
        for (int i = 1; i <= line && i < _lines!.Count; i++)
        {
            string text = _lines[i].text;
            if (text.StartsWith('&') && !text.StartsWith("&@", StringComparison.Ordinal))
            {
                page++;
            }
        }
        return page;
    }

    /// <summary>A page of nothing but ellipses: what stands on it and the line being typed.</summary>
    private static bool IsBreath(StoryUI story) =>
        StoryContent.IsPause(story.stringLine) && StoryContent.OnlyDots(story.baseStory);

    private void SetFolio(int current)
    {
        if (folio is null || (current == _shownPage && _pages == _shownTotal))
        {
            return;
        }
        _shownPage = current;
        _shownTotal = _pages;
        folio.Text = _pages > 1 ? FormattableString.Invariant($"{current} / {_pages}") : "";
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
