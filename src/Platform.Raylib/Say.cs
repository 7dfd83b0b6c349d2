namespace WhatFate.Platform.Raylib;

/// <summary>
/// What the window tells the player in the terminal, in the player's language: the program
/// puts the game's own words here once it knows the language; until then (and in tests) the
/// English stands.
/// </summary>
public static class Say
{
    public static Func<string> NoSoundDevice { get; set; } = () => "no sound device: the game runs silent";

    public static Func<string, string> ScreenshotSaved { get; set; } = path => $"screenshot saved: {path}";
}
