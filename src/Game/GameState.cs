namespace WhatFate.Game;

/// <summary>The class-wide state of the game, and the one way to forget it.</summary>
public static class GameState
{
    /// <summary>
    /// Forgets every component's class-wide <c>instance</c>, the story flags asked for before the
    /// first scene and the app's screen state: for a new game in the same process (the ending's
    /// start-over, tests, soak runs), so nothing of an earlier world is taken for the new one's.
    /// Every run, test and benchmark that builds a game calls this first.
    /// </summary>
    public static void Reset()
    {
        // Every class-wide instance of the game, by name, so a trimmed program resets them too;
        // a test checks that none is missing.
        AppGroup.instance = null;
        AuthorOverlay.instance = null;
        DialogUI.instance = null;
        Items.instance = null;
        MoodUI.instance = null;
        MusiqueManager.instance = null;
        StoryUI.instance = null;
        Travel.instance = null;
        StoryFlags.Reset();
        AppGroup.state = AppState.Cat;
    }
}
