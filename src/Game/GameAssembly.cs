namespace WhatFate.Game;

/// <summary>Marks the game's assembly, where scene data finds its component types.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Forgets every component's class-wide <c>instance</c> and the flags asked for on the command
    /// line: for a new game in the same process (tests, soak runs), so nothing of an earlier world
    /// is taken for the new one's.
    /// </summary>
    public static void ResetInstances()
    {
        // Every class-wide instance of the game, by name, so a trimmed program resets them too;
        // a test checks that none is missing.
        AppGroup.instance = null;
        DialogUI.instance = null;
        Items.instance = null;
        MoodUI.instance = null;
        MusiqueManager.instance = null;
        StoryUI.instance = null;
        Travel.instance = null;
        StartupFlags.Reset();
        AppGroup.state = AppState.Cat;
    }
}
