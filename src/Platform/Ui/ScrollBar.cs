using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// The sign that a scroll view holds more than it shows, on its own object (the track, a
/// child of the view beside its content, so it stays where it is while the content scrolls;
/// it needs a panel group): while the
/// view's content is taller than the view, the track shows (its panel group at 1, else 0), the
/// <see cref="thumb"/> is as long as the share of the content in sight and stands where the view
/// is scrolled, and <see cref="more"/> (an arrow) shows while content lies below. The soft
/// edges <see cref="fadeTop"/> and <see cref="fadeBottom"/> (pictures named
/// <see cref="FadePrefix"/>..., laid over the view's edges in its own colour, after the content)
/// show as far as content lies cut beyond their edge, wholly from <see cref="fadeUnits"/> on, so a
/// line cut by the edge fades out there instead of ending on a hard line; at the very top the top
/// edge is sharp again. Only opacity, size and position change, so nothing is shown or hidden in
/// the trace.
/// </summary>
public sealed class ScrollBar : Component
{
    /// <summary>The scroll view it tells of.</summary>
    public ScrollView view = null!;

    /// <summary>The moving part, a child of the track anchored at its top centre.</summary>
    public SceneObject thumb = null!;

    /// <summary>Shown while there is more below (a panel group on it); may be left out.</summary>
    public SceneObject? more;

    /// <summary>The soft edge over the view's top, shown while content is cut there (a panel group on it); may be left out.</summary>
    public SceneObject? fadeTop;

    /// <summary>The soft edge over the view's bottom, shown while content is cut there; may be left out.</summary>
    public SceneObject? fadeBottom;

    /// <summary>How far content must lie beyond an edge for its soft edge to show wholly, in reference units.</summary>
    public float fadeUnits = 60f;

    /// <summary>The pictures of soft edges begin with this: what they lie over is faded out, as if clipped.</summary>
    public const string FadePrefix = "scroll_fade";

    /// <summary>The thumb is never shorter than this, in reference units.</summary>
    public float minThumb = 60f;

    /// <summary>True while the content is taller than the view.</summary>
    public bool Shown { get; private set; }

    protected internal override void OnUpdate(float dt)
    {
        Engine.Layout.Bounds(view.SceneObject); // places the view, whose size the distance needs
        SceneObject viewObject = view.SceneObject;
        float distance = view.Content is { } content ? UiLayout.ScrollDistance(viewObject, content) : 0f;
        Shown = distance > 0.5f;
        SetAlpha(SceneObject, Shown ? 1f : 0f);
        if (more is not null)
        {
            SetAlpha(more, Shown && view.VerticalPosition > 0.001f ? 1f : 0f);
        }
        if (fadeTop is not null)
        {
            SetAlpha(fadeTop, Edge(distance * (1f - view.VerticalPosition)));
        }
        if (fadeBottom is not null)
        {
            SetAlpha(fadeBottom, Edge(distance * view.VerticalPosition));
        }
        if (!Shown)
        {
            return;
        }
        float viewHeight = viewObject.LocalRect.Height;
        float track = SceneObject.LocalRect.Height;
        float length = MathF.Max(minThumb, track * viewHeight / (viewHeight + distance));
        length = MathF.Min(length, track);
        thumb.Rect.SizeDelta = thumb.Rect.SizeDelta with { Y = length };
        thumb.Rect.AnchoredPosition = new Vector2(thumb.Rect.AnchoredPosition.X, -(1f - view.VerticalPosition) * (track - length));
    }

    /// <summary>A soft edge's opacity for this much content cut beyond it.</summary>
    private float Edge(float beyond) =>
        !Shown || beyond <= 0.5f ? 0f : fadeUnits <= 0f ? 1f : Math.Clamp(beyond / fadeUnits, 0f, 1f);

    private static void SetAlpha(SceneObject obj, float alpha)
    {
        if (obj.PanelGroup is { } group && group.Alpha != alpha)
        {
            group.Alpha = alpha;
        }
    }
}
