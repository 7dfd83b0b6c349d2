namespace WhatFate.Game;

/// <summary>
/// The class-wide state of the game, and the one way to forget it. Every class-wide field of
/// the game (each component's <c>instance</c>, the story flags, the app's screen state, the
/// player's preferences, history and seen lines, the speech the program found) is kept per thread, so each thread runs a game of its own
/// and games on other threads (tests side by side) never see it; a test checks that no such
/// field is shared. A game set up on one thread and played on another is handed over with
/// <see cref="Capture"/> and <see cref="Restore"/>.
/// </summary>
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

    /// <summary>
    /// Forgets all this thread holds of a game, the player's preferences, history and seen lines
    /// and the speech too, so the thread is as one that never ran a game. A test runner reuses its
    /// threads: a test that ends with this leaves nothing (large text, say) to the next test that
    /// happens to run on the same thread. A new game in a running program calls <see cref="Reset"/>
    /// instead, which keeps the player.
    /// </summary>
    public static void ForgetAll() => Restore(new Saved { Player = new Player.State() });

    /// <summary>The game's class-wide state on one thread, to be put in place on another.</summary>
    public sealed class Saved
    {
        internal AppGroup? App;
        internal AuthorOverlay? AuthorOverlay;
        internal DialogUI? Dialog;
        internal Items? Items;
        internal MoodUI? Mood;
        internal MusiqueManager? Music;
        internal StoryUI? Story;
        internal Travel? Travel;
        internal AppState AppState;
        internal bool SecondPlayer, Special;
        internal Player.State Player = null!;
        internal Platform.ISpeech? Speech;
    }

    /// <summary>This thread's game state (a test checks every class-wide field is in it).</summary>
    public static Saved Capture() => new()
    {
        App = AppGroup.instance,
        AuthorOverlay = AuthorOverlay.instance,
        Dialog = DialogUI.instance,
        Items = Items.instance,
        Mood = MoodUI.instance,
        Music = MusiqueManager.instance,
        Story = StoryUI.instance,
        Travel = Travel.instance,
        AppState = AppGroup.state,
        SecondPlayer = StoryFlags.AeliaSecondPlayer,
        Special = StoryFlags.AeliaSpecial,
        Player = Game.Player.Own,
        Speech = PlayerEffects.Speech,
    };

    /// <summary>Makes <paramref name="saved"/> this thread's game state: the thread goes on with that game.</summary>
    public static void Restore(Saved saved)
    {
        AppGroup.instance = saved.App;
        AuthorOverlay.instance = saved.AuthorOverlay;
        DialogUI.instance = saved.Dialog;
        Items.instance = saved.Items;
        MoodUI.instance = saved.Mood;
        MusiqueManager.instance = saved.Music;
        StoryUI.instance = saved.Story;
        Travel.instance = saved.Travel;
        AppGroup.state = saved.AppState;
        StoryFlags.Restore(saved.SecondPlayer, saved.Special);
        Game.Player.Own = saved.Player;
        PlayerEffects.Speech = saved.Speech;
    }
}
