using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Hints at the next screen while a move of the app runs: soft ghosts where that screen's buttons
/// and cards will stand (<see cref="cat"/>, <see cref="subCat"/>, <see cref="warp"/>, <see cref="faq"/>,
/// each a panel group). A ghost never shares the screen with what is leaving: it fades in over
/// <see cref="fadeInSeconds"/> only once every object of <see cref="leaving"/> outside the coming
/// screen's own group is gone (inactive, or drawn under one step of 8-bit colour), and it is never more opaque than
/// one minus that group's opacity, so it hands over to the real buttons as they fade in. Once the
/// screen stands (the app takes presses again), or a warp or a story begins, it fades out over
/// <see cref="fadeOutSeconds"/>. It only reads the app (<see cref="AppGroup.Heading"/>,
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

    /// <summary>The groups of the real screens, in the order of <see cref="cat"/>, <see cref="subCat"/>,
    /// <see cref="warp"/>, <see cref="faq"/>: each ghost yields to its own.</summary>
    public PanelGroup? catArriving;

    public PanelGroup? subCatArriving;
    public PanelGroup? warpArriving;
    public PanelGroup? faqArriving;

    /// <summary>What a ghost waits to see gone: the buttons and cards of every screen.</summary>
    public List<SceneObject> leaving = new();

    /// <summary>The category block whose shift (special mode) the base screen's frame follows.</summary>
    public SceneObject? categories;

    public float fadeInSeconds = 0.2f;
    public float fadeOutSeconds = 0.4f;

    private int _seen;
    private bool _moving;
    private Vector2 _categoriesAtCreation;
    private Vector2 _catAtCreation;

    /// <summary>The screen whose ghost may come in, or null when none may.</summary>
    public AppState? Showing => _moving ? app.Heading : null;

    protected override void OnCreate()
    {
        _categoriesAtCreation = categories?.Rect.AnchoredPosition ?? Vector2.Zero;
        _catAtCreation = cat?.Rect.AnchoredPosition ?? Vector2.Zero;
        _seen = app.MovesBegun;
        StartRoutine(EveryFrame());
    }

    // After the frame's tweens, so a ghost reads the opacities the frame draws, not the last frame's.
    private IEnumerable<Wait?> EveryFrame()
    {
        while (true)
        {
            Step(Engine.DeltaTime);
            yield return null;
        }
    }

    private void Step(float dt)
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
        Ease(cat, catArriving, AppState.Cat, dt);
        Ease(subCat, subCatArriving, AppState.SubCat, dt);
        Ease(warp, warpArriving, AppState.Warp, dt);
        Ease(faq, faqArriving, AppState.FAQ, dt);
    }

    /// <summary>How opaque <paramref name="o"/> is drawn: zero when inactive, else the product of
    /// the panel groups on it and above it.</summary>
    public static float Seen(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return 0f;
        }
        float alpha = 1f;
        for (SceneObject? at = o; at is not null; at = at.Parent)
        {
            if (at.GetComponent<PanelGroup>() is { } group)
            {
                alpha *= group.Alpha;
            }
        }
        return alpha;
    }

    private bool LeavingGone(PanelGroup? arriving) =>
        leaving.All(o => Seen(o) < 1f / 255 || (arriving is not null && Within(o, arriving.SceneObject)));

    private static bool Within(SceneObject o, SceneObject group)
    {
        for (SceneObject? at = o; at is not null; at = at.Parent)
        {
            if (at == group)
            {
                return true;
            }
        }
        return false;
    }

    private void Ease(PanelGroup? frame, PanelGroup? arriving, AppState screen, float dt)
    {
        if (frame is null)
        {
            return;
        }
        bool coming = Showing == screen && LeavingGone(arriving);
        float step = dt / MathF.Max(coming ? fadeInSeconds : fadeOutSeconds, 0.001f);
        float alpha = coming ? MathF.Min(1f, frame.Alpha + step) : MathF.Max(0f, frame.Alpha - step);
        if (arriving is not null)
        {
            alpha = MathF.Min(alpha, 1f - Seen(arriving.SceneObject));
        }
        alpha = MathF.Max(0f, alpha);
        if (alpha != frame.Alpha)
        {
            frame.Alpha = alpha;
        }
    }
}
