namespace WhatFate.Platform;

/// <summary>
/// The kind of typeface a label asks for; the backend finds the system's font of that kind and
/// falls back to the sans-serif one when there is none.
/// </summary>
public enum FontFamily
{
    Sans,
    Serif,
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label drawn in the object's rectangle. The font size is in reference units; "\n"
/// breaks lines. Labels are not input targets, so a label on a button lets the press through.
/// </summary>
public sealed class Label : Component
{
    private string _text = "";
    private float _fontSize = 48;
    private Color _color = Color.Black;
    private TextAlign _alignment = TextAlign.UpperLeft;
    private FontFamily _fontFamily = FontFamily.Sans;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value)
            {
                return;
            }
            string old = _text;
            _text = value;
            Engine.MarkChanged(SceneObject);
            if (Engine.Trace.Enabled && SceneObject.Scene is { Instantiated: true })
            {
                Engine.Trace.TextChanged(this, old, value);
            }
        }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Engine.MarkChanged(SceneObject); } } }
    public Color Color { get => _color; set { if (_color != value) { _color = value; Engine.MarkChanged(SceneObject); } } }
    public TextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Engine.MarkChanged(SceneObject); } } }

    public FontFamily FontFamily { get => _fontFamily; set { if (_fontFamily != value) { _fontFamily = value; Engine.MarkChanged(SceneObject); } } }

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.25f;
}
