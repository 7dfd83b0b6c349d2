using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// On the warp button: a finger going down holds the warp, going up lets it go; both only while
/// the app's <see cref="AppGroup.canAct"/> is set (a lift during a lock leaves the hold on). A
/// finger that went down while the app could not act yet (the button still fading in) and is
/// still down when it can begins the hold then.
/// With the "Hold to toggle" preference a press holds the warp and the next press lets it go,
/// as a lift would; lifts change nothing. The pointer, keys and pad all press here alike.
/// </summary>
public sealed class WarpButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private static bool Toggles => Player.Preferences.HoldToToggle;

    /// <summary>A press came while the app could not act, and the finger is still down.</summary>
    private bool _waiting;

    public void OnPointerDown()
    {
        if (AppGroup.instance is { canAct: true } app)
        {
            app.warping = !(Toggles && app.warping);
        }
        else
        {
            _waiting = !Toggles;
        }
    }

    public void OnPointerUp()
    {
        _waiting = false;
        if (!Toggles && AppGroup.instance is { canAct: true } app)
        {
            app.warping = false;
        }
    }

    protected override void OnUpdate(float dt)
    {
        if (_waiting && AppGroup.instance is { canAct: true, storyActivated: false } app)
        {
            _waiting = false;
            app.warping = true;
        }
    }
}
