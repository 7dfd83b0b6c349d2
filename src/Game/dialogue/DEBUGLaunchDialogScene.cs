using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Starts a story scene's conversation when the scene starts. With no mood view yet it loads
/// the overlay scene "Dialog" beside the current one and always opens with the cover; with the
/// view present it opens at once or with the cover (<see cref="InstaDial"/>), after 1 s when
/// <see cref="SceneShow"/> is set. Also offers scene data portrait changes, a white flash that
/// reveals a background, and a delayed change of scene.
/// </summary>
public sealed class DEBUGLaunchDialogScene : Component
{
    public const string OverlayScene = "Dialog";

    /// <summary>The scene <see cref="GotoScene"/> loads; left empty, the route's next place after this scene's.</summary>
    [SceneName]
    public string Scene = "";
    public Dialog? dial;
    public PanelGroup? white;
    public PanelGroup? back;
    public bool SceneShow;
    public bool InstaDial;
    public bool Lea;
    public bool Steve;
    public bool Aelia;
    public bool startfade;

    protected override void OnStart()
    {
        if (startfade && white is not null)
        {
            white.Alpha = 1f;
        }
        if (MoodUI.instance is null || MoodUI.instance.IsDestroyed)
        {
            StartRoutine(LoadOverlay());
        }
        else if (SceneShow)
        {
            Engine.Tweens.Delay(1f, StartConversation, SceneObject);
        }
        else
        {
            StartConversation();
        }
    }

    private IEnumerable<Wait?> LoadOverlay()
    {
        SceneLoad load = Engine.Scenes.LoadScene(OverlayScene, LoadMode.Additive);
        yield return Wait.ForLoad(load);
        if (white is not null)
        {
            Engine.Tweens.Alpha(white, 0f, 0.2f);
        }
        setCharas();
        dial?.SendToMood();
    }

    private void StartConversation()
    {
        // A scene that starts under its own cover (the street) is uncovered as when the overlay
        // arrives: entered again with the overlay already there (a live reload), it is not left dark.
        if (white is { Alpha: > 0f })
        {
            Engine.Tweens.Alpha(white, 0f, 0.2f);
        }
        setCharas();
        if (InstaDial)
        {
            dial?.InstaSendToMood();
        }
        else
        {
            dial?.SendToMood();
        }
    }

    /// <summary>Shows the portraits asked for; the right-hand one ends shown exactly when <see cref="Steve"/> is set.</summary>
    public void setCharas()
    {
        if (MoodUI.instance is not { } view)
        {
            return;
        }
        view.DesactiveOthers();
        view.ActivateLea(Lea);
        view.ActivateAelia(Aelia);
        view.ActivateSteve(Steve);
    }

    public void SteveMoodUI(bool add)
    {
        Steve = add;
        setCharas();
    }

    public void LeaMoodUI(bool add)
    {
        Lea = add;
        setCharas();
    }

    public void AeliaMoodUI(bool add)
    {
        Aelia = add;
        setCharas();
    }

    /// <summary>Loads <see cref="Scene"/>, replacing the open scenes, 1.5 s after the call.</summary>
    public void GotoScene() => Engine.Tweens.Delay(1.5f, () => StartRoutine(LoadNext()), SceneObject);

    private IEnumerable<Wait?> LoadNext()
    {
        if (Route.Destination(this, Scene) is not { } next)
        {
            yield break;
        }
        SceneLoad load = Engine.Scenes.LoadScene(next, LoadMode.Replace);
        yield return Wait.ForLoad(load);
    }

    /// <summary>Whitens the screen over 0.8 s, then clears the white over 1 s while the background comes up in 0.3 s.</summary>
    public void LightShowBackGround()
    {
        if (white is null || back is null)
        {
            return;
        }
        white.Alpha = 0f;
        Engine.Tweens.Alpha(white, 1f, 0.8f).SetEase(Ease.OutQuart).OnComplete(() =>
        {
            Engine.Tweens.Alpha(back, 1f, 0.3f);
            Engine.Tweens.Alpha(white, 0f, 1f);
        });
    }
}
