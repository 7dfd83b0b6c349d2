using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

// The warp hold, the hand-over of the chosen story, and the ways out of the app.
public sealed partial class AppGroup
{
    /// <summary>
    /// The warp hold, every frame. Held (and <see cref="canAct"/> set), the button's scale grows
    /// by half its x per second and it turns clockwise by at least 2 degrees a frame; let go, it
    /// shrinks at the same rate and turns back. The cover's opacity is (x − 1) × 0.2 and the app
    /// music is turned down by it; at opacity 1 the warp completes. Inert once a warp completed.
    /// The frame a hold begins runs <see cref="onWarpHold"/>, the frame it is let go before the
    /// warp completes <see cref="onWarpLetGo"/>.
    /// </summary>
    protected override void OnUpdate(float dt)
    {
        if (storyActivated)
        {
            return;
        }
        bool held = warping && canAct;
        if (held != _held)
        {
            _held = held;
            (held ? onWarpHold : onWarpLetGo).Invoke();
        }
        RectTransform button = buttonWarp.Rect;
        Vector3 s = button.LocalScale;
        if (!warping)
        {
            Vector3 n = s - new Vector3(dt, dt, 0) * s.X * 0.5f;
            if (n.X <= 1f)
            {
                if (s != Vector3.One)
                {
                    button.LocalScale = Vector3.One;
                }
            }
            else
            {
                button.LocalScale = n;
                button.Rotate(Turn(Math.Clamp((n.X - 1f) * 5f, 2f, 1000f), dt));
            }
        }
        else if (canAct)
        {
            Vector3 n = s + new Vector3(dt, dt, 0) * s.X * 0.5f;
            button.LocalScale = n;
            button.Rotate(Turn(Math.Clamp((n.X - 1f) * -5f, -1000f, -2f), dt));
        }
        float opacity = Math.Clamp((button.LocalScale.X - 1f) * 0.2f, 0f, 1f);
        storyBackground.Alpha = opacity;
        if (!giveItBack)
        {
            MusiqueManager.instance?.ModifyVolume(opacity);
        }
        if (opacity >= 1f)
        {
            CompleteWarp();
        }
    }

    /// <summary>The hold seen in the last frame: set while the button grows.</summary>
    private bool _held;

    /// <summary>The button's scale at which the warp completes: the cover's opacity, (x − 1) × 0.2, reaches 1.</summary>
    private const float CompleteScale = 6f;

    /// <summary>How long a hold from rest takes to complete the warp (the scale grows by half itself a second): 2 ln 6, about 3.58 s.</summary>
    public static readonly float WarpSeconds = 2f * MathF.Log(CompleteScale);

    /// <summary>
    /// How long a hold from rest takes to bring the button to its scale now; letting it go from
    /// here takes as long to bring it back to rest. 0 at rest.
    /// </summary>
    public float HoldSeconds => 2f * MathF.Log(Math.Clamp(buttonWarp.Rect.LocalScale.X, 1f, CompleteScale));

    /// <summary>Run when a hold of the warp button begins (the button starts to grow): its sound, say.</summary>
    public EventList onWarpHold = new();

    /// <summary>Run when a hold is let go before the warp completes (the button shrinks back).</summary>
    public EventList onWarpLetGo = new();

    /// <summary>Run when the warp completes, before the story is handed over.</summary>
    public EventList onWarpComplete = new();

    /// <summary>How fast the warp button turns with reduced motion, in degrees a second, whichever way it turns.</summary>
    public const float GentleTurnDegreesPerSecond = 24f;

    /// <summary>The turn of one frame: as given, or with reduced motion a gentle one the same way round.</summary>
    private float Turn(float degreesThisFrame, float dt) =>
        Engine.Accessibility.ReduceMotion ? MathF.CopySign(GentleTurnDegreesPerSecond * dt, degreesThisFrame) : degreesThisFrame;

    // Time 0: the cover takes all input. 0.8 s: the music fades out and the cover turns black
    // (1.2 s). 2.8 s: the title block is hidden and the story handed over.
    private void CompleteWarp()
    {
        storyActivated = true;
        storyBackground.BlocksInput = true;
        storyBackground.Interactable = true;
        warping = false;
        _held = false;
        onWarpComplete.Invoke();
        Steps()
            .Wait(transitionSpeed)
            .Do(() => MusiqueManager.instance?.StopMusic())
            .Then(() => Engine.Tweens.Color(storyBackground.GetComponent<Image>()!, Color.Black, 1.2f).SetEase(Ease.OutCubic))
            .Wait(transitionSpeed)
            .Do(() =>
            {
                GroupOf(titleMoveDown).Alpha = 0;
                GotoStory();
            })
            .Start();
    }

    /// <summary>Holds the warp, as a finger on the button does. Not guarded.</summary>
    public void PressWarp() => warping = true;

    /// <summary>Lets the warp go. Not guarded.</summary>
    public void ReleaseWarp() => warping = false;

    /// <summary>
    /// The hand-over to the story, guarded by <see cref="canAct"/>: the story screen with the
    /// chosen fate (special mode: the quit ending when none is chosen); in second-player mode
    /// the journey inside the phone instead.
    /// </summary>
    public void GotoStory()
    {
        if (!canAct)
        {
            return;
        }
        if (SpecialFlag)
        {
            DesactiveAll();
            SetAll(storyUI, true);
            StoryUI.instance?.TellStory(_content == "" ? EndingQuitAelia : _content,
                _content == "" ? Engine.Strings.KeyOf(this, nameof(EndingQuitAelia)) : _contentKey);
        }
        else if (SecondPlayerFlag)
        {
            StartRoutine(LoadSceneSecondPlayer());
        }
        else
        {
            DesactiveAll();
            SetAll(storyUI, true);
            StoryUI.instance?.TellStory(_content, _contentKey);
        }
    }

    /// <summary>Leaves the app for the outside (normal mode's confirming button of the quit window).</summary>
    public void QuitApp()
    {
        if (!canAct)
        {
            return;
        }
        canAct = false;
        StartRoutine(LoadScene());
    }

    /// <summary>Steve's quit conversation, at once in the mood overlay (second-player mode).</summary>
    public void SendSteveToUI()
    {
        if (!canAct)
        {
            return;
        }
        canAct = false;
        SteveSecondPlayerQuit.InstaSendToMood();
    }

    /// <summary>The warp runs by itself, with no finger on the button (special mode). Not guarded.</summary>
    public void FromQuitToStory()
    {
        warping = true;
        canAct = true;
    }

    /// <summary>The scene that leaving the app in normal mode opens (<see cref="QuitApp"/>).</summary>
    public const string QuitScene = "OutsidePhone2";

    /// <summary>The scene that a completed warp opens in second-player mode (<see cref="GotoStory"/>).</summary>
    public const string WarpScene = "InsidePhone2";

    private IEnumerable<Wait?> LoadScene()
    {
        giveItBack = true;
        canAct = false;
        FadeToBlack();
        MusiqueManager.instance?.ChangeMusic(1);
        yield return Wait.Seconds(2);
        yield return Wait.ForLoad(Engine.Scenes.LoadScene(QuitScene, LoadMode.Replace));
    }

    private IEnumerable<Wait?> LoadSceneSecondPlayer()
    {
        canAct = false;
        FadeToBlack();
        MusiqueManager.instance?.ChangeMusic(1);
        yield return Wait.Seconds(1);
        yield return Wait.ForLoad(Engine.Scenes.LoadScene(WarpScene, LoadMode.Replace));
    }

    private void FadeToBlack()
    {
        fondu.GetComponent<Image>()!.Color = Color.Black;
        Fade(GroupOf(fondu), 1, 1.5f);
    }
}
