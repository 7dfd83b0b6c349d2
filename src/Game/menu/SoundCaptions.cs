using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>One caption of <see cref="SoundCaptions"/>: the clip it tells of, and its words.</summary>
public sealed class SoundCaption
{
    /// <summary>The clip's name, as scene data names clips (content/audio/NAME).</summary>
    public string clip = "";

    public string text = "";
}

/// <summary>
/// Sound captions, for players who do not hear the game: when a clip that tells something
/// begins (the phone's ring, the music starting where it marks a change), its caption shows in
/// <see cref="label"/> for a few seconds, fading in and out through <see cref="group"/>. The
/// captions are scene data, one per clip; clips with none (the voices' blips) show nothing. The
/// scene that holds it is opened only while the preference is on.
/// </summary>
public sealed class SoundCaptions : Component
{
    public List<SoundCaption> captions = new();
    public Label label = null!;
    public PanelGroup group = null!;

    /// <summary>How long a caption stays, in seconds, between its fades.</summary>
    public float holdSeconds = 3f;

    /// <summary>
    /// Where the pill may stand, as the distance of its top edge below the top of the screen, in
    /// the order tried: it takes the first place where it covers no text that is on screen (nor
    /// comes within <see cref="textMargin"/> of one) and no button, and moves on when a text or a
    /// button comes under it while it shows (a heading fading in), so a caption never hides what
    /// is written or what is to be pressed. With none given it stays where the scene data put it.
    /// </summary>
    public List<float> places = new();

    /// <summary>The room a caption keeps above and below a text, in reference units, so it never
    /// sits on a line's ascenders.</summary>
    public float textMargin = 48f;

    private readonly SequenceSlot _showing = new();
    private int _place = -1;

    protected override void OnCreate()
    {
        group.Alpha = 0f;
        Engine.Accessibility.SoundPlayed += OnSound;
    }

    protected override void OnDestroy() => Engine.Accessibility.SoundPlayed -= OnSound;

    protected override void OnUpdate(float dt)
    {
        if (group.Alpha > 0f && places.Count > 0 && (Covers(_place, buttons: false) || (Covers(_place, buttons: true) && Clear(buttons: true))))
        {
            StandClear();
        }
    }

    /// <summary>Stands the pill at the first of <see cref="places"/> clear of texts and buttons; else at
    /// the first clear of texts (a button grown over the whole screen leaves no other); else at the first.</summary>
    private void StandClear()
    {
        if (places.Count == 0)
        {
            return;
        }
        foreach (bool buttonsToo in (bool[])[true, false])
        {
            for (int i = 0; i < places.Count; i++)
            {
                if (!Covers(i, buttonsToo))
                {
                    MoveTo(i);
                    return;
                }
            }
        }
        MoveTo(0);
    }

    private void MoveTo(int place)
    {
        _place = place;
        RectTransform pill = group.SceneObject.Rect;
        pill.AnchoredPosition = new Vector2(pill.AnchoredPosition.X, -places[place]);
    }

    /// <summary>Whether the pill, stood at this place, would lie over (or against) a text another scene
    /// shows, or over one of its buttons: a drawn image that takes presses.</summary>
    private bool Clear(bool buttons) => Enumerable.Range(0, places.Count).Any(i => !Covers(i, buttons));

    private bool Covers(int place, bool buttons)
    {
        if (place < 0)
        {
            return true;
        }
        RectTransform pill = group.SceneObject.Rect;
        Vector2 was = pill.AnchoredPosition;
        pill.AnchoredPosition = new Vector2(was.X, -places[place]);
        RectF box = Engine.Layout.Bounds(group.SceneObject);
        pill.AnchoredPosition = was;
        IReadOnlyList<DrawItem> items = Engine.Layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem item = items[i];
            if (item.Color.A < 0.05f || ReferenceEquals(item.Object.Scene, SceneObject.Scene))
            {
                continue;
            }
            bool text = item.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(item.Text);
            if (!text && !(buttons && item.Kind == DrawKind.Image && IsButton(item.Object)))
            {
                continue;
            }
            RectF room = text ? new RectF(box.X, box.Y - textMargin, box.Width, box.Height + 2 * textMargin) : box;
            RectF under = room.Intersect(UiLayout.Aabb(item.World, item.Local));
            if (under.Width > 0f && under.Height > 0f)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsButton(SceneObject o) =>
        o.GetComponent<Image>() is { RaycastTarget: true } && (o.GetComponent<Button>() is not null || o.Components.Any(c => c is IPointerDownHandler));

    private void OnSound(string clip)
    {
        SoundCaption? caption = captions.Find(c => c.clip == clip);
        if (caption is null || !Player.Preferences.SoundCaptions)
        {
            return;
        }
        label.Text = caption.text;
        _place = -1;
        StandClear();
        _showing.Run(Engine.Tweens.Sequence(SceneObject)
            .Then(() => Engine.Tweens.Alpha(group, 1f, 0.2f))
            .Wait(holdSeconds)
            .Then(() => Engine.Tweens.Alpha(group, 0f, 0.5f)));
    }
}
