using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>One conversation of a scene, handed to the dialog box or to the mood view.</summary>
public sealed class Dialog : Component
{
    public List<DialogLine> lines = new();

    /// <summary>The dialog box opens with its white fade.</summary>
    public void SendToUI() => DialogUI.instance?.ShowDialogUI(lines);

    /// <summary>As <see cref="SendToUI"/> when the box is closed; otherwise nothing, and nothing is remembered.</summary>
    public void SendToUIIfNoDialogActive()
    {
        if (DialogUI.instance is { active: false })
        {
            SendToUI();
        }
    }

    /// <summary>The mood view opens with its cover.</summary>
    public void SendToMood() => MoodUI.instance?.ShowDialogUI(lines);

    /// <summary>The mood view opens at once.</summary>
    public void InstaSendToMood() => MoodUI.instance?.InstaShowDialogUI(lines);
}
