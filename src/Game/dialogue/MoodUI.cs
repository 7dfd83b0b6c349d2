using WhatFate.Platform;

namespace WhatFate.Game;

// Placeholder surface: the conversations work fills this in.
public sealed class MoodUI : Component
{
    public static MoodUI? instance;
    public bool active;
    public bool AeliaSecondPlayer;
    public bool AeliaSpecial;

    public void ShowDialogUI(List<DialogLine> lines) { }
    public void InstaShowDialogUI(List<DialogLine> lines) { }
    public void HideDialogUI() { }
    public void FonduBlanc() { }
    public void InstHideBlanc() { }
    public void ShowAeliaCanvas(float time) { }
    public void HideAeliaCanvas(float time) { }
    public void EventForSeconds(float seconds) { }
    public bool IsActive() => active;
}
