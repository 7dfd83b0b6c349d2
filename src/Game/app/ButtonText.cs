using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The text of a button: its own label's, else the first label among its active children.</summary>
internal static class ButtonText
{
    public static string Of(SceneObject button) => button.GetComponentInChildren<Label>()?.Text ?? "";
}
