using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The small corner button that opens the menu. It acts when the pointer goes down on it, so
/// the world is already paused in that frame and the press never reaches the story as a tap.
/// </summary>
public sealed class MenuButton : Component, IPointerDownHandler
{
    public MenuOverlay menu = null!;

    public void OnPointerDown()
    {
        if (!menu.IsOpen)
        {
            menu.Open();
        }
    }
}
