using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>Sends the conversation of the <see cref="Dialog"/> on its own object to the dialog box when its scene starts.</summary>
public sealed class DialogActivator : Component
{
    protected override void OnStart() => GetComponent<Dialog>()?.SendToUI();
}
