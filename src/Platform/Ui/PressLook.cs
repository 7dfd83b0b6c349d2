using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// A button's answer to a finger, on the very frame it goes down (the pointer, or a key on the
/// focused button): its picture takes <see cref="tint"/> in its own shape and it dips to
/// <see cref="scale"/>; let go, the dip ends at once (so the press's own call, a grow, starts
/// from rest) and the tint stays <see cref="holdSeconds"/> before it eases back over
/// <see cref="easeSeconds"/>. A button may also have a pressed picture of its own,
/// <see cref="look"/>, which comes and goes with the tint. It answers every press, taken or not.
/// Reduce motion keeps the tint and the picture and drops the dip. Only colour and scale change,
/// never what is shown, so no trace can tell.
/// </summary>
public sealed class PressLook : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Multiplies the picture's own colour while pressed.</summary>
    public Color tint = new(0.80f, 0.74f, 1f, 1f);

    /// <summary>The scale the button dips to while the finger is down, 1 for none.</summary>
    public float scale = 0.95f;

    /// <summary>Seconds the tint stays after the finger is lifted.</summary>
    public float holdSeconds = 0.15f;

    /// <summary>Seconds the tint takes to ease back.</summary>
    public float easeSeconds = 0.25f;

    /// <summary>
    /// The button's pressed picture in its own shape (a child drawn under its label, transparent at
    /// rest): wholly shown from the frame of the press, it eases out as the tint does. Under high
    /// contrast it is drawn in its own dark look, as any picture is; may be left out.
    /// </summary>
    public Image? look;

    private Color _own;
    private Vector3 _rest;
    private Vector3 _dipped;
    private bool _down;
    private bool _dipping;
    private float _sinceUp = float.PositiveInfinity;

    /// <summary>True from the press until the tint has eased back.</summary>
    public bool Pressed => _down || _sinceUp < holdSeconds + easeSeconds;

    public void OnPointerDown()
    {
        if (SceneObject.Image is not { } image)
        {
            return;
        }
        if (!Pressed)
        {
            _own = image.Color;
        }
        _down = true;
        image.Color = Tinted(1f);
        Look(1f);
        if (!Engine.Accessibility.ReduceMotion && scale != 1f && !_dipping)
        {
            _rest = Rect.LocalScale;
            _dipped = _rest * scale;
            Rect.LocalScale = _dipped;
            _dipping = true;
        }
    }

    public void OnPointerUp()
    {
        if (!_down)
        {
            return;
        }
        _down = false;
        _sinceUp = 0f;
        EndDip();
    }

    protected internal override void OnUpdate(float dt)
    {
        if (_down || _sinceUp == float.PositiveInfinity || SceneObject.Image is not { } image)
        {
            return;
        }
        _sinceUp += dt;
        float t = Math.Clamp((_sinceUp - holdSeconds) / easeSeconds, 0f, 1f);
        image.Color = t >= 1f ? _own : Tinted(1f - t);
        Look(1f - t);
        if (t >= 1f)
        {
            _sinceUp = float.PositiveInfinity;
        }
    }

    protected internal override void OnDestroy() => EndDip();

    /// <summary>Back to the scale it had, unless something else has moved it since the dip.</summary>
    private void EndDip()
    {
        if (_dipping && Rect.LocalScale == _dipped)
        {
            Rect.LocalScale = _rest;
        }
        _dipping = false;
    }

    private void Look(float shown)
    {
        if (look is not null && look.Color.A != shown)
        {
            look.Color = look.Color.WithAlpha(shown);
        }
    }

    private Color Tinted(float amount)
    {
        Color full = new(_own.R * tint.R, _own.G * tint.G, _own.B * tint.B, _own.A * tint.A);
        return Color.Lerp(_own, full, amount);
    }
}
