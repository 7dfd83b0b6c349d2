using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The travel stage between two places: Lea's head hops between six stops across the stage,
/// window and place pictures around it, a caption above. The stage measures itself once, when
/// created; the journeys (in Travel.Journeys.cs) arrange it, move the head with one of the six
/// choreographies here and load the next scene.
/// </summary>
/// <remarks>
/// The component's object carries the stage's panel group and must be kept across scene loads;
/// <see cref="itemText"/>'s object carries the caption's panel group. <see cref="depart"/>,
/// <see cref="arrive"/> and <see cref="Head"/> share one parent and anchoring.
/// </remarks>
public sealed partial class Travel : Component
{
    private const int LastStop = 5;
    private const float BumpScale = 0.95f;
    private const float BumpBeats = 0.4f;

    [ThreadStatic]
    public static Travel? instance;

    public RectTransform depart = null!;
    public RectTransform arrive = null!;
    public SceneObject Head = null!;
    public SceneObject WindowSteveFrom = null!;
    public SceneObject WindowEmptyFrom = null!;
    public SceneObject WindowEmptyTo = null!;
    public SceneObject SteveOnLea = null!;
    public SceneObject What = null!;
    public SceneObject Pharma = null!;
    public SceneObject Market = null!;
    public SceneObject WorldsKeeper = null!;
    public SceneObject buttons = null!;
    public Sprite? HeadSprite;
    public Sprite? HeadWhatSprite;
    public Label itemText = null!;

    /// <summary>The stage is on the night journey: from <see cref="Sleep"/> until its fade out has ended. The night's looks follow it.</summary>
    public bool Night { get; private set; }

    /// <summary>The stage is on the journey into the app: from <see cref="GotoApp"/> until the app's scene is in. Its picture follows it.</summary>
    public bool IntoApp { get; private set; }

    /// <summary>Held for scene data; no operation reads it.</summary>
    public Sprite? WindowWithoutSteve;

    /// <summary>Seconds: the rhythm of item captions; a caption fades in and out over 0.45 of it.</summary>
    private const float TimeItemSeconds = 3f;

    /// <summary>Seconds; kept with the stage's other timings, read by no operation.</summary>
#pragma warning disable IDE0051 // one of the stage's fixed timings, written down with the others though no journey waits for it
    private const float DelayBeforeTravelSeconds = 0.3f;
#pragma warning restore IDE0051

    /// <summary>Seconds: the beat of the head's hops and the unit of most journey delays.</summary>
    private const float PaddingSeconds = 1f;

    private Vector2 _leaStartPos;
    private float _length;
    private PanelGroup _stage = null!;
    private PanelGroup _caption = null!;

    protected override void OnCreate()
    {
        instance = this;
        PanelGroup? stage = GetComponent<PanelGroup>();
        PanelGroup? caption = itemText?.GetComponent<PanelGroup>();
        if (depart is null || arrive is null || itemText is null || stage is null || caption is null)
        {
            // A fault of the scene data; the stage stays unmeasured and its journeys will fail.
            Engine.Log.Error("Travel needs depart, arrive, a panel group and a caption with its own panel group");
            return;
        }
        _stage = stage;
        _caption = caption;
        _leaStartPos = depart.AnchoredPosition;
        _length = MathF.Abs(depart.AnchoredPosition.X) + arrive.AnchoredPosition.X;
        itemText.Text = "";
        _caption.Alpha = 0f;
    }

    /// <summary>Hops at 0..4 beats onto stops 1 to 5, facing right.</summary>
    public void HeadLeftToRight() => Choreography(1f, 1, 2, 3, 4, 5);

    /// <summary>Hops at 0..4 beats onto stops 4 to 0, facing left.</summary>
    public void HeadRightToLeft() => Choreography(-1f, 4, 3, 2, 1, 0);

    /// <summary>Hops at 0..2 beats onto stops 4, 3 and 2, facing left.</summary>
    public void HeadRightToLeftTwist() => Choreography(-1f, 4, 3, 2);

    /// <summary>Hops at 0 and 1 beat onto stops 1 and 0, facing left.</summary>
    public void RightToLeftAfterPhone() => Choreography(-1f, 1, 0);

    /// <summary>Hops at 0..3 beats onto stops 1 to 4, facing right.</summary>
    public void HeadLeftToRightTwist() => Choreography(1f, 1, 2, 3, 4);

    /// <summary>One hop, at once, onto stop 5 facing right.</summary>
    public void HeadLeftToRightFromAccident() => Choreography(1f, LastStop);

    private void desactivateAllItems()
    {
        Pharma.SetActive(false);
        Market.SetActive(false);
        WorldsKeeper.SetActive(false);
        WindowEmptyFrom.SetActive(false);
        WindowSteveFrom.SetActive(false);
        WindowEmptyTo.SetActive(false);
        SteveOnLea.SetActive(false);
        What.SetActive(false);
    }

    /// <summary>
    /// Stop k of the stage, 0 to 5: the start position moved by k fifths of the stage length,
    /// at the start position's height.
    /// </summary>
    private Vector2 StopPosition(int stop) =>
        stop == 0 ? _leaStartPos : _leaStartPos + new Vector2(_length / LastStop * stop, 0f);

    // The first hop runs now; each later one is its own delayed call measured from now, so two
    // choreographies started close together interleave, and nothing cancels them.
    private void Choreography(float facing, params int[] stops)
    {
        Hop(stops[0], facing);
        for (int n = 1; n < stops.Length; n++)
        {
            int stop = stops[n];
            Engine.Tweens.Delay(PaddingSeconds * n, () => Hop(stop, facing), SceneObject);
        }
    }

    /// <summary>How much of a beat the head's glide takes with reduced motion (the beats themselves stay).</summary>
    public const float GlideBeats = 0.8f;

    /// <summary>Reduced motion: the head turns to face the way at once and glides to the stop, with no bump.</summary>
    private void Glide(RectTransform head, int stop, float facing)
    {
        Engine.Tweens.Kill(Head);
        head.LocalScale = new Vector3(facing, 1f, 1f);
        Engine.Tweens.AnchorPos(head, StopPosition(stop), PaddingSeconds * GlideBeats).SetEase(Ease.OutQuad);
    }

    /// <summary>Puts the head on a stop at once, facing +1 right or -1 left, with a bump from 95 % to full size.</summary>
    private void Hop(int stop, float facing)
    {
        RectTransform head = Head.Rect;
        if (Engine.Accessibility.ReduceMotion)
        {
            Glide(head, stop, facing);
            return;
        }
        head.AnchoredPosition = StopPosition(stop);
        head.LocalScale = BumpScale * new Vector3(facing, 1f, 1f);
        Engine.Tweens.Scale(head, new Vector3(facing, 1f, 1f), PaddingSeconds * BumpBeats).SetEase(Ease.OutQuad);
    }
}
