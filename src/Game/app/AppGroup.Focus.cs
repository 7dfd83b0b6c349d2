using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The app's lock, told to the keyboard and gamepad focus.</summary>
public sealed partial class AppGroup : IPressGate
{
    /// <summary>
    /// While a move runs (<see cref="canAct"/> clear) or a warp has completed, no control of the
    /// app's scene takes a press: the focus ring waits instead of landing on a refused button.
    /// Controls of other scenes (the game's own menu) are not the app's to refuse.
    /// </summary>
    public bool TakesPress(SceneObject control) =>
        (canAct && !storyActivated) || !FocusGates.SameScene(control, SceneObject);
}

/// <summary>Helpers of the game's press gates.</summary>
public static class FocusGates
{
    /// <summary>Both objects came from the same scene (kept objects keep the scene they came from).</summary>
    public static bool SameScene(SceneObject a, SceneObject b) =>
        string.Equals(a.OriginScene ?? a.Scene?.Name, b.OriginScene ?? b.Scene?.Name, StringComparison.Ordinal);
}
