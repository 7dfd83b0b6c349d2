using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The title screen: the first tap anywhere (or a press of a button bound to <see cref="Begin"/>)
/// fades <see cref="cover"/> to opaque over <see cref="fadeSeconds"/> and then loads
/// <see cref="nextScene"/>, replacing the open scenes. Later taps are ignored.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>The scene the game begins with.</summary>
    public string nextScene = "Street";

    /// <summary>A black cover over the title, transparent at rest; may be left empty (the load is then immediate).</summary>
    public PanelGroup? cover;

    /// <summary>Length of the fade to black, in seconds.</summary>
    public float fadeSeconds = 1f;

    private bool _begun;

    /// <summary>True once the game has been asked to begin.</summary>
    public bool Begun => _begun;

    protected override void OnUpdate(float dt)
    {
        if (Engine.Input.Tap)
        {
            Begin();
        }
    }

    /// <summary>Begins the game; any call after the first does nothing.</summary>
    public void Begin()
    {
        if (_begun)
        {
            return;
        }
        _begun = true;
        if (cover is null)
        {
            Load();
            return;
        }
        // The cover must not catch the taps it fades over, nor stop the load if it is destroyed first.
        cover.BlocksInput = false;
        Engine.Tweens.Alpha(cover, 1f, fadeSeconds).OnComplete(Load);
    }

    private void Load() => Engine.Scenes.LoadScene(nextScene, LoadMode.Replace);
}
