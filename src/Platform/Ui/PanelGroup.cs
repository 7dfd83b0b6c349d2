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

    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = value; Engine.MarkChanged(SceneObject); } } }
    public bool Interactable { get => _interactable; set { _interactable = value; Engine.MarkChanged(SceneObject); } }
    public bool BlocksInput { get => _blocksInput; set { _blocksInput = value; Engine.MarkChanged(SceneObject); } }

    /// <summary>
    /// With a colour of some opacity, the group fades as one solid picture: part way through a
    /// fade it is drawn as its own shape washed in this colour, opaque from a sixteenth of its opacity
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

    /// <summary>The colour this group fades out of in the theme shown.</summary>
    public Color FadeColour(bool highContrast) => highContrast && _fadeFromDark.A > 0f ? _fadeFromDark : _fadeFrom;
}
