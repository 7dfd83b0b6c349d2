using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Draws the keyboard and gamepad focus: keeps <see cref="frame"/> (a rectangle anchored at the
/// screen's lower-left corner, its edges drawn by its children) around the control the focus is
/// on (at its resting size: a control swelling or spinning keeps its ring still), and hides it
/// while the focus waits. Scene data: the scene named by
/// <see cref="Focus.RingScene"/>, which the focus opens as an overlay.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>The ring's rectangle; without it (a scene data fault) the ring draws nothing.</summary>
    public SceneObject? frame;

    /// <summary>How far the ring stands outside the control, in reference units.</summary>
    public float padding = 16f;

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
    }
}
