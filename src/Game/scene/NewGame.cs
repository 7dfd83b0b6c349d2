using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>Ends the world the player is in and begins a new game on the title.</summary>
public static class NewGame
{
    /// <summary>The scene a new game begins with.</summary>
    public const string TitleScene = "Title";

    /// <summary>
    /// Starts over: every open scene and every kept object (the conversation overlay with its
    /// story flags, the music, the travel stage) is destroyed, every tween and delayed call is
    /// stopped, every single instance and the app's screen state are forgotten, and the title is
    /// loaded in place of everything. The title opens at a later frame, as any load does.
    /// Safe to call from a frame update, a button press or a completion.
    /// </summary>
    public static SceneLoad StartOver(Engine engine)
    {
        engine.Scenes.UnloadEverything();
        engine.Tweens.KillAll();
        GameState.Reset();
        return engine.Scenes.LoadScene(TitleScene, LoadMode.Replace);
    }
}
