namespace WhatFate.Platform.Raylib;

/// <summary>How the window opens: its size in pixels.</summary>
public sealed record WindowSettings(int Width = 540, int Height = 960)
{
    public const string Title = "What Fate";

    /// <summary>Frames a second when the monitor does not say its rate.</summary>
    public const int FallbackRate = 60;

    /// <summary>
    /// How often the window polls its events while it waits for the next frame: a click whose
    /// press and release are further apart than this is never lost (a synthetic click holds the
    /// button about 12 ms, a quick tap of a finger some tens of milliseconds).
    /// </summary>
    public const double PollSeconds = 0.004;

    /// <summary>While minimised the game is paused and the loop wakes this often, to see a signal or a restore.</summary>
    public const int MinimisedPollMilliseconds = 50;

    /// <summary>A resize counts as settled, and pictures are rasterised again, after this long without another.</summary>
    public const double ResizeSettleSeconds = 0.25;
}

/// <summary>The window cannot be opened here (no display, no GL): the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
