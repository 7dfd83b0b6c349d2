using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The looks of the story screen around <see cref="StoryUI"/>, which it only reads: the page card
/// fades in while a story is told and out when it ends; the chosen world's vignette is shown on
/// it; the folio under the text counts the pages ("2 / 5"), its number turning with the page; pages of nothing but "..." are set as
/// a held breath (centred, lighter, the vignette dimmed), and so are the credits, from the line
/// where the story view says they begin (<see cref="StoryUI.CreditsFrom"/>); the "tap to read on"
/// hint comes only once a whole line has waited a moment for a tap, never over the ending.
/// Each page is fitted to the card as it begins (<see cref="StoryPageFit"/>): its letters as large
/// as its part of the story allows, its block centred across the text area the scene gives the label.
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

    /// <summary>The credits screen, which stands in for the page while the credits are told; may be left empty.</summary>
    public StoryCredits? credits;

    /// <summary>
    /// The leaving page: at a page turn it takes the last page's text where it stood and fades
    /// out (sliding aside, but with reduce motion) while the next page fades in; may be left
    /// empty, and a turn is then a plain cut. It is never shown over the credits or the ending.
    /// </summary>
    public Label? leaving;

    /// <summary>Seconds of a page turn.</summary>
    public float turnSeconds = 0.4f;

    /// <summary>Reference units the leaving page slides aside (none between held breaths, none with reduce motion).</summary>
    public float turnSlide = 90f;

    /// <summary>
    /// Where the vignette stands while held breaths are shown (its y on the card): it glides there
    /// from its place over <see cref="glideSeconds"/> and back when words come again, and carries the
    /// breaths under it; with reduce motion it stays where it is.
    /// </summary>
    public float breathVignetteY = 150f;

    public float glideSeconds = 0.8f;

    /// <summary>The hint under the page; may be left empty.</summary>
    public PanelGroup? hint;

    /// <summary>The text colour of held-breath and credit pages.</summary>
    public Color quietColor = new(0.37f, 0.33f, 0.44f);

    /// <summary>Opacity of the vignette on held-breath pages.</summary>
    public float quietVignette = 0.35f;

    /// <summary>Seconds of every fade of the page and the vignette.</summary>
    public float fadeSeconds = 0.5f;

    /// <summary>Seconds a whole line waits for a tap before the hint comes; it then fades in over <see cref="hintInSeconds"/>.</summary>
    public float hintDelaySeconds = 1f;

    public float hintInSeconds = 0.25f;

    /// <summary>Seconds the hint takes to go once the page moves on: short, so it is never seen half gone for long.</summary>
    public float hintOutSeconds = 0.12f;

    /// <summary>Share of the text area's width that the widest screen line of a part of the story fills.</summary>
    public float fill = 0.94f;

    /// <summary>The share of the room a short page leaves that stands above its block (0.5: centred).</summary>
    public float topShare = 0.35f;

    /// <summary>Reference units above the text area that the vignette takes: a page too tall for the area has them, and the vignette steps away.</summary>
    public float vignetteRoom = 0f;

    /// <summary>The largest the letters grow, as a multiple of the label's own size (and of the player's text scale).</summary>
    public float largest = 1.25f;

    private List<StoryLine>? _lines;
    private int _pages;
    private int _shownPage = -1;
    private int _shownTotal = -1;
    private Color _textColor;
    private TextAlign _textAlignment;
    private bool _styled;
    private Vector2 _areaSize;
    private Vector2 _areaPosition;
    private int[] _pageOf = [];
    private int _fittedPage = -1;
    private float _fittedScale;
    private float _baseSize;
    private bool _fittedQuiet;
    private float _waited;
    private string _lastText = "";
    private int _lastPage = -1;
    private float _lastSize;
    private TextAlign _lastAlignment;
    private Color _lastColor;
    private Vector2 _lastRectSize;
    private Vector2 _lastRectPosition;
    private float _turned = -1f;
    private float _slide;
    private Color _leavingColor;
    private Vector2 _leavingFrom;
    private Vector2 _vignetteHome;
    private float _breathing;
    private Color _folioColor;
    private float _folioBreath = 1f;
    private float _folioTurn = 1f;
    private bool _opening;

    /// <summary>The current page is too tall for the text area: it takes the vignette's room.</summary>
    public bool Tall { get; private set; }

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
            _baseSize = story.textBox.FontSize;
            _areaSize = story.textBox.SceneObject.Rect.SizeDelta;
            _areaPosition = story.textBox.SceneObject.Rect.AnchoredPosition;
            _vignetteHome = vignette.SceneObject.Rect.AnchoredPosition;
            _folioColor = folio?.Color ?? Color.Black;
        }
        if (!ReferenceEquals(_lines, story.dialogLines))
        {
            Begin(story.dialogLines);
        }
        bool ending = story.ending.ActiveSelf;
        float step = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        // The ending's picture takes the screen: the page is gone in an eighth of a second, so the
        // two are never seen one through the other.
        bool onCredits = credits is { Showing: true } || (credits is not null && story.CreditsFrom >= 0 && story.actualLine >= story.CreditsFrom);
        page.Alpha = ending ? Toward(page.Alpha, 0f, step * 4f) : Toward(page.Alpha, story.active && !onCredits ? 1f : 0f, step);
        if (hint is not null)
        {
            bool waiting = story.active && story.inDialog && story.lineFinished && !ending;
            _waited = waiting ? _waited + dt : 0f;
            hint.Alpha = _waited >= hintDelaySeconds
                ? Toward(hint.Alpha, 1f, hintInSeconds > 0f ? dt / hintInSeconds : 1f)
                : Toward(hint.Alpha, 0f, hintOutSeconds > 0f ? dt / hintOutSeconds : 1f);
        }
        if (!story.active)
        {
            return;
        }
        int current = PageOf(story.actualLine);
        bool breath = IsBreath(story);
        if (current != _lastPage && _lastPage > 0 && _lastText.Length > 0 && !onCredits && !ending)
        {
            BeginTurn(breath && _breathing > 0f);
        }
        _lastPage = current;
        SetFolio(current);
        Quiet = (story.CreditsFrom >= 0 && story.actualLine >= story.CreditsFrom) || breath;
        story.textBox.Alignment = Quiet ? TextAlign.UpperCenter : _textAlignment;
        float scale = Engine.Accessibility.TextScale;
        if (current != _fittedPage || scale != _fittedScale || Quiet != _fittedQuiet)
        {
            _fittedPage = current;
            _fittedScale = scale;
            _fittedQuiet = Quiet;
            FitPage(story, current, scale);
        }
        Color color = Quiet ? quietColor : _textColor;
        story.textBox.Color = color.WithAlpha(color.A * Turn(dt));
        // Back from held breaths the vignette goes out of sight on its way home and comes in there.
        bool returning = !breath && _breathing > 0f && !Engine.Accessibility.ReduceMotion;
        float wanted = Tall || returning ? 0f : Quiet ? quietVignette : 1f;
        // A story opens with the vignette as its first page wants it: never seen stepping away over the first line.
        vignette.Alpha = _opening ? wanted : Toward(vignette.Alpha, wanted, returning ? step * 3f : step);
        _opening = false;
        Breathe(breath, dt, step);
        Label text = story.textBox;
        (_lastText, _lastSize, _lastAlignment, _lastColor) = (text.Text, text.FontSize, text.Alignment, color);
        (_lastRectSize, _lastRectPosition) = (text.SceneObject.Rect.SizeDelta, text.SceneObject.Rect.AnchoredPosition);
    }

    /// <summary>A page turn begins: the leaving page takes the last page's text, as and where it stood.</summary>
    private void BeginTurn(bool betweenBreaths)
    {
        if (leaving is null || turnSeconds <= 0f)
        {
            return;
        }
        leaving.Text = _lastText;
        leaving.FontSize = _lastSize;
        leaving.Alignment = _lastAlignment;
        leaving.LineSpacing = StoryUI.instance!.textBox.LineSpacing;
        leaving.FontFamily = StoryUI.instance.textBox.FontFamily;
        _leavingColor = _lastColor;
        _leavingFrom = _lastRectPosition;
        leaving.SceneObject.Rect.SizeDelta = _lastRectSize;
        leaving.SceneObject.Rect.AnchoredPosition = _lastRectPosition;
        _slide = betweenBreaths || Engine.Accessibility.ReduceMotion ? 0f : turnSlide;
        _turned = 0f;
    }

    /// <summary>Moves the turn under way on; the new page's opacity (1 once no turn runs).</summary>
    private float Turn(float dt)
    {
        if (_turned < 0f || leaving is null)
        {
            _folioTurn = 1f;
            return 1f;
        }
        _turned += dt;
        float t = Math.Clamp(_turned / turnSeconds, 0f, 1f);
        // The leaving page is gone by 60 % of the turn; the new one comes in from 35 %, so the two
        // are never read one through the other.
        float gone = EaseOut(Math.Clamp(t / 0.6f, 0f, 1f));
        leaving.Color = _leavingColor.WithAlpha(_leavingColor.A * (1f - gone));
        leaving.SceneObject.Rect.AnchoredPosition = _leavingFrom - new Vector2(_slide * gone, 0f);
        // The folio turns with its page: its new number (set as the turn begins) stays out of
        // sight while the leaving page is read and comes in once that page is gone.
        _folioTurn = t < 0.6f ? 0f : EaseOut((t - 0.6f) / 0.4f);
        if (t >= 1f)
        {
            _turned = -1f;
        }
        return EaseOut(Math.Clamp((t - 0.35f) / 0.65f, 0f, 1f));
    }

    /// <summary>
    /// Held breaths: the vignette glides to the middle of the card to carry them (it stays with
    /// reduce motion) and the folio steps away, for a run of pages of nothing but "..." reads as
    /// one pause, not as pages.
    /// </summary>
    private void Breathe(bool breath, float dt, float step)
    {
        _breathing = Toward(_breathing, breath ? 1f : 0f, glideSeconds > 0f ? dt / glideSeconds : 1f);
        float glide = Engine.Accessibility.ReduceMotion ? 0f : _breathing * _breathing * (3f - 2f * _breathing);
        vignette.SceneObject.Rect.AnchoredPosition = Vector2.Lerp(_vignetteHome, new Vector2(_vignetteHome.X, breathVignetteY), glide);
        if (folio is not null)
        {
            _folioBreath = Toward(_folioBreath, breath ? 0f : 1f, step);
            folio.Color = _folioColor.WithAlpha(_folioColor.A * _folioBreath * _folioTurn);
        }
    }

    private void Begin(List<StoryLine> lines)
    {
        _lines = lines;
        _pageOf = new int[lines.Count];
        for (int i = 0, page = 1; i < lines.Count; i++)
        {
            string text = lines[i].text;
            if (i > 0 && text.StartsWith('&') && !text.StartsWith("&@", StringComparison.Ordinal))
            {
                page++;
            }
            _pageOf[i] = page;
        }
        _fittedPage = -1;
        // A new story starts on its own first page: nothing of the last story leaves it, and no breath is held.
        (_lastPage, _lastText, _turned, _breathing) = (-1, "", -1f, 0f);
        if (leaving is not null)
        {
            leaving.Color = leaving.Color.WithAlpha(0f);
        }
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
        _opening = true;
    }

    /// <summary>The page, from 1, that the line stands on: one more for every "&amp;" line up to it; the ending's line makes none.</summary>
    private int PageOf(int line) => _pageOf.Length == 0 ? 1 : _pageOf[Math.Clamp(line, 0, _pageOf.Length - 1)];

    /// <summary>
    /// Sets the page's letters and places its block: the size its part of the story takes (the
    /// lines before the closing passage, the closing passage, the credits), smaller if the page
    /// would run below the text area; the block as wide as its widest line (a quiet page's as
    /// wide as the area, its lines centred) and centred in the area. With nothing to measure by
    /// (a run with no font) the page keeps the scene's size and area.
    /// </summary>
    private void FitPage(StoryUI story, int page, float scale)
    {
        RectTransform rect = story.textBox.SceneObject.Rect;
        Label label = story.textBox;
        if (Engine.Accessibility.MeasureText is not { } measure || _baseSize <= 0f)
        {
            Tall = false;
            label.FontSize = _baseSize;
            rect.SizeDelta = _areaSize;
            rect.AnchoredPosition = _areaPosition;
            return;
        }
        int first = Array.IndexOf(_pageOf, page);
        int part = PartOf(story, Math.Max(first, 0));
        var partTexts = new List<string>();
        var pageTexts = new List<string>();
        // Every page of words in the part, each as its lines stand joined, for the block's one top.
        var partPages = new Dictionary<int, List<string>>();
        for (int i = 0; i < _pageOf.Length; i++)
        {
            if (PartOf(story, i) != part)
            {
                continue;
            }
            string text = story.PageText(i);
            partTexts.Add(text);
            if (_pageOf[i] == page && text.Length > 0)
            {
                pageTexts.Add(text);
            }
            if (text.Length > 0)
            {
                if (!partPages.TryGetValue(_pageOf[i], out List<string>? texts))
                {
                    partPages[_pageOf[i]] = texts = new List<string>();
                }
                texts.Add(text);
            }
        }
        FontFamily family = label.FontFamily;
        string pageText = string.Join("\n\n", pageTexts);
        PageFit Fit(float areaHeight) => StoryPageFit.Fit(partTexts, pageText, _baseSize * largest * scale, label.LineSpacing,
            _areaSize.X, areaHeight, fill, (line, size) => measure(line, size, family));
        PageFit fit = Fit(_areaSize.Y);
        // A page too tall for its part's size takes the vignette's room too (the vignette steps away).
        Tall = vignetteRoom > 0f && fit.FontSize < Fit(float.MaxValue).FontSize * 0.95f;
        float areaHeight = _areaSize.Y + (Tall ? vignetteRoom : 0f);
        if (Tall)
        {
            fit = Fit(areaHeight);
        }
        label.FontSize = fit.FontSize / scale;
        // A little room beside the widest line, so the letters' rounding never makes it run out.
        float width = Quiet ? _areaSize.X : MathF.Min(fit.Width * 1.02f + 4f, _areaSize.X);
        float height = MathF.Min(fit.Height + 4f, areaHeight);
        rect.SizeDelta = new Vector2(width, height);
        // The pages of a part start at one height: a little above the middle of the area for its
        // tallest page of words, as a printed page's block does, the shorter ones hanging from there.
        float block = height;
        if (!Tall)
        {
            foreach (List<string> texts in partPages.Values)
            {
                if (!texts.All(StoryContent.IsPause))
                {
                    PageFit other = StoryPageFit.Fit(partTexts, string.Join("\n\n", texts), _baseSize * largest * scale, label.LineSpacing,
                        _areaSize.X, areaHeight, fill, (line, size) => measure(line, size, family));
                    block = MathF.Max(block, MathF.Min(other.Height + 4f, areaHeight));
                }
            }
        }
        float top = _areaPosition.Y + _areaSize.Y / 2f + (Tall ? vignetteRoom : 0f) - (areaHeight - block) * topShare;
        if (pageTexts.Count > 0 && pageTexts.All(StoryContent.IsPause) && !Engine.Accessibility.ReduceMotion)
        {
            // Held breaths stand under the vignette where it glides to carry them.
            top = MathF.Min(top, breathVignetteY - vignette.SceneObject.Rect.SizeDelta.Y / 2f - 0.5f * fit.FontSize);
        }
        rect.AnchoredPosition = new Vector2(_areaPosition.X, top - height / 2f);
    }

    /// <summary>Which part of the story a line is in: 0 before the closing passage and the credits, one more past each.</summary>
    private static int PartOf(StoryUI story, int line) =>
        (story.ClosingFrom >= 0 && line >= story.ClosingFrom ? 1 : 0) + (story.CreditsFrom >= 0 && line >= story.CreditsFrom ? 1 : 0);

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

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
