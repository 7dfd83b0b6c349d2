namespace WhatFate.Platform;

/// <summary>
/// On an object the game turns and grows for show (the warp button, held): under reduce motion it
/// is drawn still, not turned, and grown at most to <see cref="maxScale"/>. Its rectangle keeps the
/// scale and rotation the game gives it, so whatever reads them (the hold, the cover that follows
/// it, the trace) sees no change; only what is drawn and where it is touched follow the calm look.
/// Without reduce motion it does nothing.
/// </summary>
public sealed class CalmMotion : Component
{
    /// <summary>The largest scale drawn under reduce motion.</summary>
    public float maxScale = 1.25f;
}
