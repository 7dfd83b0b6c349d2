using Raylib_cs;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// What the backend may print on its own. Nothing, for a player: the game checks every result
/// it relies on and says what matters in its own words (a picture that cannot be drawn, a
/// cache that cannot be written, no sound device), so the backend's INFO and WARNING lines
/// would only repeat it in another voice. With WHATFATE_DEBUG=1 its warnings and errors show.
/// </summary>
public static class BackendLog
{
    public static TraceLogLevel Level { get; } =
        Environment.GetEnvironmentVariable("WHATFATE_DEBUG") == "1" ? TraceLogLevel.Warning : TraceLogLevel.None;
}
