namespace WhatFate.Platform;

/// <summary>
/// What the game asks of the window that shows it. The window reads these every frame and
/// reports its full screen state back; a headless host ignores them.
/// </summary>
public sealed class HostRequests
{
    /// <summary>Full screen wanted (the window follows; its own F11 sets this too).</summary>
    public bool FullScreen { get; set; }

    /// <summary>The player asked to quit: the window closes after this frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Called by the window when its full screen state changed by its own keys (F11, Alt+Enter).</summary>
    public Action<bool>? FullScreenChanged { get; set; }
}
