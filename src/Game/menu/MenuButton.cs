using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The small corner button that opens the menu. It acts when the pointer goes down on it, so
/// the world is already paused in that frame and the press never reaches the story as a tap.
/// It stands above every scene, so it dims with the covers that fade the screen to black or
/// white between places: a screen wholly covered, with nothing drawn on the cover, takes the
/// button down to <see cref="coveredAlpha"/> of its opacity as the cover comes up (by default it
/// goes with the screen, gone on a screen wholly black). During a
/// journey and on the ending, once nothing has been pressed, turned or moved for
/// <see cref="quietAfterSeconds"/>, it steps back to <see cref="quietAlpha"/> so the art is
/// seen whole, and comes back at a touch, a key or the pointer's move. It can always be pressed,
/// but while the menu is open it is not there at all: the menu's cards have their own Back and
/// Resume, and a card standing under the corner would otherwise run beneath it.
/// </summary>
public sealed class MenuButton : Component, IPointerDownHandler
{
    public MenuOverlay menu = null!;

    /// <summary>Run when a press on the button opens the menu, before it opens: its tap, as every button of the menu taps.</summary>
    public EventList onPress = new();

    /// <summary>The share of its opacity the button keeps over a screen wholly covered.</summary>
    public float coveredAlpha = 0f;

    /// <summary>The share of its opacity the button keeps while it steps back.</summary>
    public float quietAlpha = 0.4f;

    /// <summary>How long a journey or the ending goes untouched before the button steps back.</summary>
    public float quietAfterSeconds = 1.5f;

    /// <summary>Seconds the button takes to step back or come again.</summary>
    public float quietFadeSeconds = 0.4f;

    private PanelGroup? _group;
    private float _alpha = -1;
    private float _untouched;
    private float _quiet = 1f;
    private Vector2 _pointer;

    public void OnPointerDown()
    {
        if (!menu.IsOpen)
        {
            onPress.Invoke();
            menu.Open();
        }
    }

    protected override void OnStart()
    {
        _group = GetComponent<PanelGroup>();
        _alpha = _group?.Alpha ?? 1f;
    }

    protected override void OnUpdate(float dt)
    {
        if (_group is null)
        {
            return;
        }
        float cover = Cover(Engine.Layout.Items, SceneObject.Scene);
        InputFrame input = Engine.Input;
        _untouched = input.Any || input.PointerPosition != _pointer ? 0f : _untouched + dt;
        _pointer = input.PointerPosition;
        bool quiet = _untouched >= quietAfterSeconds && !menu.IsOpen && InQuietMoment();
        float step = quietFadeSeconds > 0f ? dt / quietFadeSeconds * (1f - quietAlpha) : 1f;
        _quiet = quiet ? MathF.Max(quietAlpha, _quiet - step) : MathF.Min(1f, _quiet + step);
        _group.Alpha = menu.IsOpen ? 0f : _alpha * (1f - (1f - coveredAlpha) * cover) * _quiet;
    }

    /// <summary>A journey is on screen, or the ending: moments of art the button should not sit on.</summary>
    private bool InQuietMoment() =>
        Travel.instance is { IsDestroyed: false } travel && Engine.Layout.Opacity(travel.SceneObject) > 0.5f
        || StoryUI.instance is { IsDestroyed: false, ending: { } ending } && ending.ActiveInHierarchy;

    /// <summary>
    /// How far the screen is covered under this scene: the covers over the whole screen (a plain
    /// colour, or one of the cover_ pictures) laid over one another since the last thing visible
    /// drawn over them.
    /// </summary>
    public static float Cover(IReadOnlyList<DrawItem> items, Scene? own)
    {
        float cover = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem item = items[i];
            if (own is not null && ReferenceEquals(item.Object.Scene, own))
            {
                break; // the menu's own scene is drawn above everything else
            }
            if (IsCover(item))
            {
                cover += (1f - cover) * Math.Clamp(item.Color.A, 0f, 1f);
            }
            else if (item.Color.A > 0.02f)
            {
                cover = 0f; // something shows on the covers
            }
        }
        return cover;
    }

    private static bool IsCover(in DrawItem item) =>
        item.Kind == DrawKind.Image && (item.Sprite is null || item.Sprite.Name.StartsWith("cover_", StringComparison.Ordinal)) && CoversScreen(item);

    private static bool CoversScreen(in DrawItem item)
    {
        RectF screen = UiLayout.Screen;
        Vector2 a = Vector2.Transform(new Vector2(item.Local.X, item.Local.Y), item.World);
        Vector2 b = Vector2.Transform(new Vector2(item.Local.X + item.Local.Width, item.Local.Y + item.Local.Height), item.World);
        return item.Clip < 0 && Math.Min(a.X, b.X) <= screen.X + 1 && Math.Min(a.Y, b.Y) <= screen.Y + 1
            && Math.Max(a.X, b.X) >= screen.X + screen.Width - 1 && Math.Max(a.Y, b.Y) >= screen.Y + screen.Height - 1;
    }
}
