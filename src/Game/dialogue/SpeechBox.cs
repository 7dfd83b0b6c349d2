using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The looks of a speech box around a conversation view, which it only reads: the box fades out
/// while the view types into another label (Aelia speaking in her own panel), so no empty box
/// stands on screen; a name tag shows the speaker, the current line's <c>name</c>; "..." waits in
/// the box while it is up and nothing is typed yet, its <see cref="dots"/> rising in turn, gone in
/// the frame the first letter shows (it stands where the letters come); the box
/// rises into place as the view fades in, and grows upward, for a whole conversation at once,
/// when its longest line's laid-out lines would run below its label (large text); a speaker's figure (Aelia's) is tinted as listening
/// while the lines go elsewhere. Under reduce motion nothing rises. It moves only positions and
/// sizes, which no trace records. Every part but the view and the label may be left empty.
/// </summary>
public sealed class SpeechBox : Component
{
    /// <summary>The conversation view whose lines this box shows.</summary>
    public ConversationView view = null!;

    /// <summary>The box's own text label.</summary>
    public Label label = null!;

    /// <summary>The box, faded out while the view types into another label.</summary>
    public PanelGroup? box;

    /// <summary>The name tag, shown while the current line has a name.</summary>
    public PanelGroup? nameTag;

    /// <summary>The name tag's text.</summary>
    public Label? nameLabel;

    /// <summary>"...", shown while the box is up and its label still empty.</summary>
    public PanelGroup? waiting;

    /// <summary>The waiting dots, each rising by <see cref="dotRise"/> units in turn, one after another every <see cref="dotSeconds"/>.</summary>
    public List<Label> dots = new();

    public float dotRise = 14f;
    public float dotSeconds = 1.2f;

    /// <summary>Units below its place the box starts from as the view fades in from transparent.</summary>
    public float enterRise = 60f;

    /// <summary>A speaker's figure in the box, tinted with <see cref="listenColor"/> while the lines go elsewhere.</summary>
    public Image? figure;

    public Color listenColor = new(0.78f, 0.76f, 0.84f);

    /// <summary>
    /// Speakers (their lines' <c>name</c>) with no portrait of their own on screen, Aelia on the
    /// phone: their tag stands at the middle of the box's top, never over Lea or Steve, drawn with
    /// <see cref="voiceTag"/> and its name in <see cref="voiceNameColor"/>.
    /// </summary>
    public List<string> voices = new();

    /// <summary>The tag's picture for a voice; the tag keeps its own when unset.</summary>
    public Sprite? voiceTag;

    public Color voiceNameColor = new(0.23f, 0.18f, 0.42f);

    /// <summary>Seconds of every fade.</summary>
    public float fadeSeconds = 0.25f;

    private double _seconds;
    private readonly List<float> _dotY = new();
    private Vector2? _boxPlace;

    protected override void OnUpdate(float dt)
    {
        _seconds += dt;
        bool ours = ReferenceEquals(view.textBox, label);
        float step = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        if (box is not null)
        {
            box.Alpha = Toward(box.Alpha, ours ? 1f : 0f, step);
        }
        DialogLine? line = view.active && ours && view.actualLine >= 0 && view.actualLine < view.dialogLines.Count
            ? view.dialogLines[view.actualLine]
            : null;
        string name = line?.name ?? "";
        if (nameLabel is not null && name.Length > 0)
        {
            // The three speakers' names are the game's own texts, shown in the player's language.
            nameLabel.Text = GameText.Speaker(name)?.In(Engine) ?? name;
        }
        if (nameTag is not null && line is not null && name.Length > 0)
        {
            bool voice = voices.Contains(name);
            StandOnSpeakersSide(nameTag.SceneObject.Rect, voice ? 0.5f : line.leftTalking ? 0f : 1f);
            DressTag(nameTag.SceneObject, voice);
        }
        if (nameTag is not null)
        {
            nameTag.Alpha = Toward(nameTag.Alpha, name.Length > 0 ? 1f : 0f, step);
        }
        if (waiting is not null)
        {
            // The dots stand where the first letter comes: they fade in, but go in the frame it shows.
            waiting.Alpha = label.Text.Length > 0 ? 0f : Toward(waiting.Alpha, view.active && ours ? 1f : 0f, step);
            Bob(waiting.Alpha > 0f);
        }
        if (box is not null)
        {
            Place(box.SceneObject.Rect, ours && view.active);
        }
        if (figure is not null)
        {
            figure.Color = ours || !view.active ? Color.White : listenColor;
        }
    }

    /// <summary>
    /// The tag stands over the speaker's portrait: at <paramref name="side"/> 0 the left corner of
    /// the box (Lea), at 1 the right corner (Steve), mirrored from where scene data placed it; at
    /// 0.5 the middle of the box's top (a voice with no portrait).
    /// </summary>
    private void StandOnSpeakersSide(RectTransform tag, float side)
    {
        _tagInset ??= MathF.Abs(tag.AnchoredPosition.X);
        tag.AnchorMin = new Vector2(side, tag.AnchorMin.Y);
        tag.AnchorMax = new Vector2(side, tag.AnchorMax.Y);
        tag.Pivot = new Vector2(side, tag.Pivot.Y);
        float inset = side < 0.25f ? _tagInset.Value : side > 0.75f ? -_tagInset.Value : 0f;
        tag.AnchoredPosition = new Vector2(inset, tag.AnchoredPosition.Y);
    }

    private float? _tagInset;

    /// <summary>A voice's tag in its own picture and name colour; the others' as scene data made them.</summary>
    private void DressTag(SceneObject tag, bool voice)
    {
        if (tag.GetComponent<Image>() is { } picture)
        {
            _tagSprite ??= picture.Sprite;
            Sprite? wanted = voice && voiceTag is not null ? voiceTag : _tagSprite;
            if (!ReferenceEquals(picture.Sprite, wanted))
            {
                picture.Sprite = wanted;
            }
        }
        if (nameLabel is not null)
        {
            _nameColor ??= nameLabel.Color;
            nameLabel.Color = voice ? voiceNameColor : _nameColor.Value;
        }
    }

    private Sprite? _tagSprite;
    private Color? _nameColor;

    /// <summary>The dots rise in turn while they show, and stand on their line otherwise or under reduce motion.</summary>
    private void Bob(bool shown)
    {
        bool still = Engine.Accessibility.ReduceMotion || !shown;
        for (int i = 0; i < dots.Count; i++)
        {
            RectTransform r = dots[i].SceneObject.Rect;
            if (_dotY.Count <= i)
            {
                _dotY.Add(r.AnchoredPosition.Y);
            }
            float up = 0f;
            if (!still && dotSeconds > 0f)
            {
                // Each dot's rise takes a third of the round, the next one starting as it ends.
                double at = (_seconds / dotSeconds - i / 3.0) % 1.0;
                up = at is > 0 and < 1.0 / 3 ? dotRise * MathF.Sin((float)(at * 3 * Math.PI)) : 0f;
            }
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, _dotY[i] + up);
        }
    }

    /// <summary>
    /// Under large text, at least this many rows of letters fit in the box while it shows a
    /// conversation, so it stands at one height from place to place (0: as the lines need).
    /// </summary>
    public int largeRows;

    private List<DialogLine>? _rowsOf;
    private int _rowsCount, _rowsLimit;
    private bool _rowsLarge;
    private string? _rowsFirst;
    private int _mostRows;

    /// <summary>
    /// The most rows any of the conversation's lines for this box (all but those Aelia says in her
    /// panel) is laid out in, at the view's limit: counted again only when the conversation, its
    /// language, the limit or the text size changes.
    /// </summary>
    private int MostRows()
    {
        List<DialogLine> lines = view.dialogLines;
        bool large = Player.Preferences.LargeText;
        string? first = lines.Count > 0 ? lines[0].textFR : null;
        if (ReferenceEquals(lines, _rowsOf) && lines.Count == _rowsCount && view.charaLineMax == _rowsLimit
            && large == _rowsLarge && ReferenceEquals(first, _rowsFirst))
        {
            return _mostRows;
        }
        (_rowsOf, _rowsCount, _rowsLimit, _rowsLarge, _rowsFirst) = (lines, lines.Count, view.charaLineMax, large, first);
        _mostRows = 0;
        foreach (DialogLine line in lines)
        {
            if (!line.Aelia)
            {
                _mostRows = Math.Max(_mostRows, Player.Preferences.LayOut(line.textFR, view.charaLineMax).AsSpan().Count('\n') + 1);
            }
        }
        return _mostRows;
    }

    /// <summary>
    /// The box stands at its place, lower by <see cref="enterRise"/> × (1 − the view's opacity)
    /// as the view fades. While it shows a conversation (<paramref name="shows"/>) it is as tall as
    /// scene data made it or as the label needs for <see cref="largeRows"/> rows (large text), for the most rows of
    /// any of the conversation's lines and for the current line at the letters' size, whichever is
    /// more: one height for the whole conversation. Going away it keeps its height.
    /// </summary>
    private void Place(RectTransform r, bool shows)
    {
        _boxPlace ??= new Vector2(r.AnchoredPosition.Y, r.SizeDelta.Y);
        (float y, float height) = (_boxPlace.Value.X, _boxPlace.Value.Y);
        if (!Engine.Accessibility.ReduceMotion && view.canvasGroup is { } fade)
        {
            y -= enterRise * (1f - fade.Alpha);
        }
        RectTransform text = label.SceneObject.Rect;
        float span = text.AnchorMax.Y - text.AnchorMin.Y;
        if (!shows)
        {
            height = r.SizeDelta.Y;
        }
        else if (span > 0f)
        {
            int count = Math.Max(Player.Preferences.LargeText ? largeRows : 0, MostRows());
            if (view.stringLine.Length > 0)
            {
                count = Math.Max(count, view.stringLine.AsSpan().Count('\n') + 1);
            }
            float needed = TextBlock.Height(label.FontSize * Engine.Accessibility.TextScale, label.LineSpacing, count);
            height = MathF.Max(height, (needed - text.SizeDelta.Y) / span);
        }
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);
        r.SizeDelta = new Vector2(r.SizeDelta.X, height);
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
