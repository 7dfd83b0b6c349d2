using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// On the warp button: a finger going down holds the warp, going up lets it go; both only while
/// the app's <see cref="AppGroup.canAct"/> is set (a lift during a lock leaves the hold on).
/// </summary>
public sealed class WarpButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown()
    {
        if (AppGroup.instance is { canAct: true } app)
        {
            app.warping = true;
        }
    }

    public void OnPointerUp()
    {
        if (AppGroup.instance is { canAct: true } app)
        {
            app.warping = false;
        }
    }
}
