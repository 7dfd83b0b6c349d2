using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// The layout rectangle of a scene object, in units of the 1080 x 1920 reference screen with
/// y pointing up. The pivot's position is the anchor point (the anchors' rectangle in the
/// parent, interpolated by the pivot) plus <see cref="AnchoredPosition"/>; the rectangle's size
/// is the anchors' span of the parent plus <see cref="SizeDelta"/>. Scale and rotation apply
/// about the pivot; rotation is in degrees about the screen's normal, counter-clockwise positive.
/// </summary>
public sealed class RectTransform
{
    private readonly SceneObject _owner;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector3 _localScale = Vector3.One;
    private float _rotationDegrees;

    internal RectTransform(SceneObject owner) => _owner = owner;

    public SceneObject SceneObject => _owner;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Changed(); } } }
    public float RotationDegrees { get => _rotationDegrees; set { if (_rotationDegrees != value) { _rotationDegrees = value; Changed(); } } }

    /// <summary>Turns the rectangle by a number of degrees, counter-clockwise positive.</summary>
    public void Rotate(float degrees) => RotationDegrees = _rotationDegrees + degrees;

    /// <summary>The rectangle in its own space, the pivot at the origin.</summary>
    public RectF LocalRect(Vector2 parentSize)
    {
        Vector2 size = Size(parentSize);
        return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    public Vector2 Size(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>Where the pivot stands in the parent's space, given the parent's local rectangle.</summary>
    public Vector2 PivotInParent(RectF parent)
    {
        Vector2 anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.X + anchor.X * parent.Width, parent.Y + anchor.Y * parent.Height) + _anchoredPosition;
    }

    private void Changed() => _owner.Engine.MarkChanged(_owner);
}

/// <summary>An axis-aligned rectangle: x and y of its lower-left corner, then its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
