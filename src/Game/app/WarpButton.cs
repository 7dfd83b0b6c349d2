using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// On the warp button: a finger going down holds the warp, going up lets it go; both only while
/// the app's <see cref="AppGroup.canAct"/> is set (a lift during a lock leaves the hold on).
/// With the "Hold to toggle" preference a press holds the warp and the next press lets it go,
/// as a lift would; lifts change nothing. The pointer, keys and pad all press here alike.
/// </summary>
public sealed class WarpButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private static bool Toggles => Player.Preferences.HoldToToggle;

    public void OnPointerDown()
    {
        if (AppGroup.instance is { canAct: true } app)
        {
            app.warping = !(Toggles && app.warping);
        }
    }

    public void OnPointerUp()
    {
        if (!Toggles && AppGroup.instance is { canAct: true } app)
        {
            app.warping = false;
        }
    }
}
