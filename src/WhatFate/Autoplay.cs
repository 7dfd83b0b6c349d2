using WhatFate.Platform;

namespace WhatFate;

/// <summary>Plays the story by itself: taps when a line is shown, holds the warp, picks app choices in turn.</summary>
public static class Autoplay
{
    public static void Attach(HeadlessHost host)
    {
    }
}
