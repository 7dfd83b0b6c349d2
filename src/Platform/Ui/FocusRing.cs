using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Draws the keyboard and gamepad focus: keeps <see cref="frame"/> (a rectangle anchored at the
/// screen's lower-left corner) around the control the focus is on, at the control's present
/// size (it grows as the control swells) and in the turn of what the control stands in, and
/// hides it while the focus waits. Every control is a pill or a circle, so the ring is a pill
/// too: two round ends (<see cref="leftEnd"/>, <see cref="rightEnd"/>, pictures of a half ring)
/// joined by <see cref="top"/> and <see cref="bottom"/>; a ring from <see cref="largeFrom"/>
/// units high takes the large pictures, whose line is as thick at three times the height.
/// Scene data: the scene named by <see cref="Focus.RingScene"/>, which the focus opens as an overlay.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>The ring's rectangle; without it (a scene data fault) the ring draws nothing.</summary>
    public SceneObject? frame;

    /// <summary>How far the ring stands outside the control, in reference units.</summary>
    public float padding = 16f;

    public Image? leftEnd;
    public Image? rightEnd;

    /// <summary>The straight edges, as high as the ends' line is thick (their height in the scene is that at <see cref="endHeight"/>; their parts are anchored in shares of it).</summary>
    public SceneObject? top;
    public SceneObject? bottom;

    /// <summary>The height the ends' pictures are drawn for: their line keeps its thickness there.</summary>
    public float endHeight = 160f;

    public string endLeftSprite = "focus_cap_left";
    public string endRightSprite = "focus_cap_right";
    public string largeLeftSprite = "focus_cap_left_large";
    public string largeRightSprite = "focus_cap_right_large";

    /// <summary>From this height on, the large ends (drawn for three times <see cref="endHeight"/>).</summary>
    public float largeFrom = 300f;

    private float _edgeHeight = -1;

    protected internal override void OnCreate() => Engine.Focus.Ring = this;

    protected internal override void OnUpdate(float dt)
    {
        SceneObject? control = Engine.Focus.Current;
        if (frame is null)
        {
            return;
        }
        frame.SetActive(control is not null);
        if (control is null)
        {
            return;
        }
        (Vector2 centre, Vector2 size, float degrees) = Focus.Frame(control);
        RectTransform r = frame.Rect;
        r.AnchoredPosition = centre;
        r.SizeDelta = size + new Vector2(2 * padding, 2 * padding);
        r.RotationDegrees = degrees;
        Shape(r.SizeDelta);
    }

    /// <summary>Lays the pill's parts out in a frame of that size.</summary>
    private void Shape(Vector2 size)
    {
        if (leftEnd is null || rightEnd is null || top is null || bottom is null)
        {
            return;
        }
        if (_edgeHeight < 0)
        {
            _edgeHeight = top.Rect.SizeDelta.Y;
        }
        float h = MathF.Min(size.Y, size.X);
        bool large = h >= largeFrom;
        float drawnFor = large ? endHeight * 3f : endHeight;
        float end = h / 2f;
        foreach ((Image image, string sprite, string largeSprite) in new[] { (leftEnd, endLeftSprite, largeLeftSprite), (rightEnd, endRightSprite, largeRightSprite) })
        {
            string name = large ? largeSprite : sprite;
            if (image.Sprite?.Name != name)
            {
                image.Sprite = Engine.Content.GetSprite(name);
            }
            image.SceneObject.Rect.SizeDelta = new Vector2(end, h);
        }
        float thick = _edgeHeight * h / drawnFor;
        // The edges' accent and white line are anchored in shares of the edge's height.
        top.Rect.SizeDelta = new Vector2(-2 * end, thick);
        bottom.Rect.SizeDelta = new Vector2(-2 * end, thick);
    }
}
