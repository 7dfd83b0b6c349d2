using WhatFate.Platform;

namespace WhatFate.Game;

// Placeholder surface: the conversations work fills this in.
public sealed class DialogUI : Component
{
    public static DialogUI? instance;
    public bool active;

    public void ShowDialogUI(List<DialogLine> lines) { }
    public void ShowDialogUIWithoutFondu(List<DialogLine> lines) { }
    public void HideDialogUI() { }
    public void EventForSeconds(float seconds) { }
    public bool IsActive() => active;
}
