using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Draws the keyboard and gamepad focus: keeps <see cref="frame"/> (a rectangle anchored at the
/// screen's lower-left corner) around the control the focus is on, at the control's present
/// size (it grows as the control swells) and in the turn of what the control stands in, and
/// hides it while the focus waits. Every control is a pill or a circle, so the ring is a pill
/// too: two round ends (<see cref="leftEnd"/>, <see cref="rightEnd"/>, pictures of a half ring)
/// joined by <see cref="top"/> and <see cref="bottom"/>; a ring from <see cref="largeFrom"/>
/// units high takes the large pictures, whose line is as thick at three times the height. A
/// card (a control with <see cref="FocusCorners"/>) gets a rounded rectangle instead: four
/// quarter rings (<see cref="corners"/>: clips that each show a quarter of an end's picture) of
/// the card's radius plus the padding, and straight edges on all four sides (<see cref="left"/>,
/// <see cref="right"/>). Scene data: the scene named by <see cref="Focus.RingScene"/>, which the focus opens as an overlay.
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

    /// <summary>The sides of a card's ring (as wide as the line is thick; hidden for a pill).</summary>
    public SceneObject? left;
    public SceneObject? right;

    /// <summary>
    /// A card's corners, top left, top right, bottom left, bottom right (hidden for a pill): each a
    /// clip in its corner of the frame holding one image, the left or right end's picture as high as
    /// two corners, anchored to the frame's top or bottom, so that the clip shows its quarter.
    /// </summary>
    public List<SceneObject> corners = new();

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
        Shape(r.SizeDelta, control.GetComponent<FocusCorners>()?.Radius);
    }

    /// <summary>Lays the ring's parts out in a frame of that size: a pill, or around a card of that corner radius a rounded rectangle.</summary>
    private void Shape(Vector2 size, float? cardRadius)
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
        // A card's ring bends at its corners, unless they are so round that it is a pill anyway.
        bool card = cardRadius is { } radius && corners.Count == 4 && left is not null && right is not null && radius + padding < h / 2f;
        float end = card ? cardRadius!.Value + padding : h / 2f;
        bool large = 2f * end >= largeFrom;
        float drawnFor = large ? endHeight * 3f : endHeight;
        leftEnd.SceneObject.SetActive(!card);
        rightEnd.SceneObject.SetActive(!card);
        left?.SetActive(card);
        right?.SetActive(card);
        for (int i = 0; i < corners.Count; i++)
        {
            SceneObject corner = corners[i];
            corner.SetActive(card);
            if (card && corner.Children.Count > 0 && corner.Children[0].GetComponent<Image>() is { } quarter)
            {
                corner.Rect.SizeDelta = new Vector2(end, end);
                Dress(quarter, i % 2 == 0, large);
                quarter.SceneObject.Rect.SizeDelta = new Vector2(end, 2f * end);
            }
        }
        if (!card)
        {
            Dress(leftEnd, left: true, large);
            Dress(rightEnd, left: false, large);
            leftEnd.SceneObject.Rect.SizeDelta = new Vector2(end, h);
            rightEnd.SceneObject.Rect.SizeDelta = new Vector2(end, h);
        }
        float thick = _edgeHeight * 2f * end / drawnFor;
        // The edges' accent and white line are anchored in shares of the edge's thickness.
        top.Rect.SizeDelta = new Vector2(-2 * end, thick);
        bottom.Rect.SizeDelta = new Vector2(-2 * end, thick);
        if (card)
        {
            left!.Rect.SizeDelta = new Vector2(thick, -2 * end);
            right!.Rect.SizeDelta = new Vector2(thick, -2 * end);
        }
    }

    /// <summary>Gives an end's image the left or right picture, small or large.</summary>
    private void Dress(Image image, bool left, bool large)
    {
        string name = (left, large) switch
        {
            (true, false) => endLeftSprite,
            (true, true) => largeLeftSprite,
            (false, false) => endRightSprite,
            _ => largeRightSprite,
        };
        if (image.Sprite?.Name != name)
        {
            image.Sprite = Engine.Content.GetSprite(name);
        }
    }
}
