using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The title screen: the first tap anywhere (or a press of a button bound to <see cref="Begin"/>)
/// fades <see cref="cover"/> to opaque over <see cref="fadeSeconds"/> and then loads
/// <see cref="nextScene"/> (by default the route's first place), replacing the open scenes.
/// Later taps are ignored.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>The scene the game begins with; left empty, the scene of the route's first place.</summary>
    [SceneName]
    public string nextScene = "";

    /// <summary>A black cover over the title, transparent at rest; may be left empty (the load is then immediate).</summary>
    public PanelGroup? cover;

    /// <summary>Length of the fade to black, in seconds.</summary>
    public float fadeSeconds = 1f;

    private bool _begun;

    /// <summary>
    /// Set while a choice is offered over the title (Continue or New game): taps then do not
    /// begin; the choice's buttons call <see cref="Begin"/> or <see cref="Leave"/>.
    /// </summary>
    public bool holdForChoice;

    /// <summary>The "Tap to begin" hint and its glow, hidden by <see cref="OfferChoice"/>.</summary>
    public List<SceneObject> hint = new();

    /// <summary>True once the game has been asked to begin.</summary>
    public bool Begun => _begun;

    protected override void OnUpdate(float dt)
    {
        if (Engine.Input.Tap && !holdForChoice)
        {
            Begin();
        }
    }

    /// <summary>
    /// Holds taps for a choice over the title. The hint goes for good: a tap no longer begins,
    /// and it must not come back from under the choice's card while the title fades out.
    /// </summary>
    public void OfferChoice()
    {
        holdForChoice = true;
        foreach (SceneObject o in hint)
        {
            o.SetActive(false);
        }
    }

    /// <summary>Begins the game; any call after the first does nothing.</summary>
    public void Begin() => Leave(Load);

    /// <summary>
    /// Fades to black like <see cref="Begin"/> and then runs <paramref name="then"/> instead of
    /// loading <see cref="nextScene"/> (Continue loads the saved place). Only the first call of
    /// either counts.
    /// </summary>
    public void Leave(Action then)
    {
        if (_begun)
        {
            return;
        }
        _begun = true;
        if (cover is null)
        {
            then();
            return;
        }
        // The cover must not catch the taps it fades over, nor stop the load if it is destroyed first.
        cover.BlocksInput = false;
        Engine.Tweens.Alpha(cover, 1f, fadeSeconds).OnComplete(then);
    }

    private void Load()
    {
        if ((nextScene.Length > 0 ? nextScene : Route.Of(Engine.Content).First?.Scene) is { } first)
        {
            Engine.Scenes.LoadScene(first, LoadMode.Replace);
        }
        else
        {
            Engine.Log.Write($"{SceneObject.Path}: names no scene to begin with, and the route has no place");
        }
    }
}
