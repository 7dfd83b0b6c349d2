using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The looks of a speech box around a conversation view, which it only reads: the box fades out
/// while the view types into another label (Aelia speaking in her own panel), so no empty box
/// stands on screen; a name tag shows the speaker, the current line's <c>name</c>; "..." waits in
/// the box while it is up and nothing is typed yet; a speaker's figure (Aelia's) is tinted as
/// listening while the lines go elsewhere. Every part but the view and the label may be left empty.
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

    /// <summary>A speaker's figure in the box, tinted with <see cref="listenColor"/> while the lines go elsewhere.</summary>
    public Image? figure;

    public Color listenColor = new(0.78f, 0.76f, 0.84f);

    /// <summary>Seconds of every fade.</summary>
    public float fadeSeconds = 0.25f;

    protected override void OnUpdate(float dt)
    {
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
            StandOnSpeakersSide(nameTag.SceneObject.Rect, right: !line.leftTalking);
        }
        if (nameTag is not null)
        {
            nameTag.Alpha = Toward(nameTag.Alpha, name.Length > 0 ? 1f : 0f, step);
        }
        if (waiting is not null)
        {
            waiting.Alpha = Toward(waiting.Alpha, view.active && ours && label.Text.Length == 0 ? 1f : 0f, step);
        }
        if (figure is not null)
        {
            figure.Color = ours || !view.active ? Color.White : listenColor;
        }
    }

    /// <summary>
    /// The tag stands over the speaker's portrait: the left corner of the box for Lea (and
    /// Aelia when she speaks in the box), the right corner for Steve, mirrored from where scene
    /// data placed it.
    /// </summary>
    private void StandOnSpeakersSide(RectTransform tag, bool right)
    {
        _tagInset ??= MathF.Abs(tag.AnchoredPosition.X);
        float side = right ? 1f : 0f;
        tag.AnchorMin = new Vector2(side, tag.AnchorMin.Y);
        tag.AnchorMax = new Vector2(side, tag.AnchorMax.Y);
        tag.Pivot = new Vector2(side, tag.Pivot.Y);
        tag.AnchoredPosition = new Vector2(right ? -_tagInset.Value : _tagInset.Value, tag.AnchoredPosition.Y);
    }

    private float? _tagInset;

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
