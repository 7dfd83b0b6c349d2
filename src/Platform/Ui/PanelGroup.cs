namespace WhatFate.Platform;

/// <summary>
/// Shared opacity and input settings of an object and everything below it: opacities multiply
/// down the tree; input reaches a target only when every panel group above it blocks input, and
/// a button works only when every panel group above it is interactable.
/// </summary>
public sealed class PanelGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksInput = true;
    private Color _fadeFrom = Color.Clear;
    private Color _fadeFromDark = Color.Clear;

    public float Alpha { get => _alpha; set { if (_alpha != value) { _falling = Created && value < _alpha; _alpha = value; Engine.MarkChanged(SceneObject); } } }

    // Whether the last change of the opacity lowered it: a group on its way out.
    private bool _falling;
    public bool Interactable { get => _interactable; set { _interactable = value; Engine.MarkChanged(SceneObject); } }
    public bool BlocksInput { get => _blocksInput; set { _blocksInput = value; Engine.MarkChanged(SceneObject); } }

    /// <summary>
    /// With a colour of some opacity, the group fades in as one solid picture: part way through a
    /// fade in it is drawn as its own shape washed in this colour, opaque from a sixteenth of its opacity
    /// on (nothing behind shows through a face half faded in), its colours coming up through the
    /// wash as the opacity grows. Clear (the default): an ordinary fade, the group's picture at
    /// its opacity. Applies where the group is drawn as one layer (see <see cref="UiLayout.Groups"/>).
    /// </summary>
    public Color FadeFrom { get => _fadeFrom; set { if (_fadeFrom != value) { _fadeFrom = value; Engine.MarkChanged(SceneObject); } } }

    /// <summary>
    /// The colour a solid fade comes out of under high contrast, where the group's art is drawn in
    /// its dark look (the dialog box); clear (the default): <see cref="FadeFrom"/> in either theme.
    /// </summary>
    public Color FadeFromDark { get => _fadeFromDark; set { if (_fadeFromDark != value) { _fadeFromDark = value; Engine.MarkChanged(SceneObject); } } }

    /// <summary>
    /// The colour this group fades out of in the theme shown. Only on its way in: a group on its
    /// way out (its opacity last lowered) fades as an ordinary fade, the next scene showing through
    /// it, never as a pale silhouette over what comes.
    /// </summary>
    public Color FadeColour(bool highContrast) => _falling ? Color.Clear : highContrast && _fadeFromDark.A > 0f ? _fadeFromDark : _fadeFrom;
}
