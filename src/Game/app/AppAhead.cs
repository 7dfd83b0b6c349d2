using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Shows the next screen's frame the moment a press begins a move of the app: soft shapes where
/// that screen's buttons and cards will stand (<see cref="cat"/>, <see cref="subCat"/>,
/// <see cref="warp"/>, <see cref="faq"/>, each a panel group), faded in over
/// <see cref="fadeInSeconds"/> from the frame of the press, while the app's own moves keep their
/// timings, and faded out over <see cref="fadeOutSeconds"/> once the screen stands (the app takes
/// presses again), or a warp or a story begins. It only reads the app (<see cref="AppGroup.Heading"/>,
/// <see cref="AppGroup.MovesBegun"/>) and changes only opacity and position, so nothing of it is traced.
/// </summary>
public sealed class AppAhead : Component
{
    public AppGroup app = null!;

    /// <summary>The frame of the base screen, moved with <see cref="categories"/> (lower in special mode).</summary>
    public PanelGroup? cat;

    public PanelGroup? subCat;
    public PanelGroup? warp;
    public PanelGroup? faq;

    /// <summary>The category block whose shift (special mode) the base screen's frame follows.</summary>
    public SceneObject? categories;

    public float fadeInSeconds = 0.25f;
    public float fadeOutSeconds = 0.4f;

    private int _seen;
    private bool _moving;
    private Vector2 _categoriesAtCreation;
    private Vector2 _catAtCreation;

    /// <summary>The screen whose frame is coming in, or null when none is.</summary>
    public AppState? Showing => _moving ? app.Heading : null;

    protected override void OnCreate()
    {
        _categoriesAtCreation = categories?.Rect.AnchoredPosition ?? Vector2.Zero;
        _catAtCreation = cat?.Rect.AnchoredPosition ?? Vector2.Zero;
        _seen = app.MovesBegun;
    }

    protected override void OnUpdate(float dt)
    {
        if (app.MovesBegun != _seen)
        {
            _seen = app.MovesBegun;
            _moving = true;
        }
        else if (_moving && (app.canAct || app.warping || app.storyActivated))
        {
            _moving = false;
        }
        if (cat is not null && categories is not null)
        {
            cat.Rect.AnchoredPosition = _catAtCreation + categories.Rect.AnchoredPosition - _categoriesAtCreation;
        }
        Ease(cat, AppState.Cat, dt);
        Ease(subCat, AppState.SubCat, dt);
        Ease(warp, AppState.Warp, dt);
        Ease(faq, AppState.FAQ, dt);
    }

    private void Ease(PanelGroup? frame, AppState screen, float dt)
    {
        if (frame is null)
        {
            return;
        }
        bool coming = Showing == screen;
        float step = dt / MathF.Max(coming ? fadeInSeconds : fadeOutSeconds, 0.001f);
        float alpha = coming ? MathF.Min(1f, frame.Alpha + step) : MathF.Max(0f, frame.Alpha - step);
        if (alpha != frame.Alpha)
        {
            frame.Alpha = alpha;
        }
    }
}
