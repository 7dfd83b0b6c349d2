using System.Numerics;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>
/// Plays the story by itself, as a patient player would: it lets each line type out, reads it
/// for a moment and taps; on the title it taps; in the app it picks categories and ways in turn,
/// holds the warp button until the warp completes and, in the first mode, leaves the app after one
/// story; once "The End" is shown it taps once more, back to the title, and then stops. It only
/// ever feeds input: the game cannot tell it from a player.
/// </summary>
public sealed class Autoplay
{
    /// <summary>How long a shown line is read before the tap.</summary>
    public const double ReadSeconds = 0.6;

    /// <summary>How long a settled app screen is looked at before the next choice.</summary>
    public const double LookSeconds = 0.8;

    /// <summary>How long "The End" is looked at before the tap that returns to the title.</summary>
    public const double EndSeconds = 2.0;

    private double _readySince = -1;
    private bool _finished;
    private object? _readyFor;
    private Vector2? _releaseAt;
    private bool _holdingWarp;
    private int _categoryTurn;
    private int _wayTurn;
    private int _storiesInThisApp;
    private AppGroup? _app;
    private Action<string>? _record;
    private float _frameSeconds;
    private Engine? _engine;

    /// <summary>
    /// Starts autoplay on a host. With <paramref name="record"/>, every tap and press is also
    /// written as a line of an input file, which replays the same run without autoplay.
    /// </summary>
    public static void Attach(HeadlessHost host, Action<string>? record = null)
    {
        var autoplay = new Autoplay { _record = record, _frameSeconds = host.FrameSeconds };
        Action<HeadlessHost, InputFrame>? before = host.BeforeStep;
        host.BeforeStep = (h, input) =>
        {
            before?.Invoke(h, input);
            autoplay.Apply(h.Engine, input);
        };
    }

    /// <summary>Adds this frame's taps and presses to the input; call before every step.</summary>
    public void Apply(Engine engine, InputFrame input)
    {
        _engine = engine;
        if (_releaseAt is Vector2 release)
        {
            input.PointerPosition = release;
            input.PrimaryReleased = true;
            _releaseAt = null;
            return;
        }
        if (_holdingWarp)
        {
            HoldWarp(engine, input);
            return;
        }
        if (TextWaiting(engine) is { } view)
        {
            if (Ready(engine, view, ReadSeconds))
            {
                input.SetKeyDown(Key.Space);
                Record("tap");
                _readySince = -1;
            }
            return;
        }
        if (_finished)
        {
            return;
        }
        if (FindComponent<TheEnd>(engine) is { AcceptsTap: true } end)
        {
            if (Ready(engine, end, EndSeconds))
            {
                input.SetKeyDown(Key.Space);
                Record("tap");
                _finished = true;
            }
            return;
        }
        if (FindComponent<TitleScreen>(engine) is { Begun: false } title)
        {
            if (Ready(engine, title, 1.0))
            {
                input.SetKeyDown(Key.Space);
                Record("tap");
            }
            return;
        }
        if (AppGroup.instance is { IsDestroyed: false } app && app.SceneObject.ActiveInHierarchy)
        {
            if (!ReferenceEquals(app, _app))
            {
                _app = app;
                _storiesInThisApp = 0;
            }
            PlayApp(engine, app, input);
            return;
        }
        _readyFor = null;
    }

    /// <summary>The text view that shows a whole line and waits for a tap, or null.</summary>
    private static object? TextWaiting(Engine engine)
    {
        if (StoryUI.instance is { IsDestroyed: false } story && story.active && story.inDialog && story.eventsLeft <= 0 && !story.automatic)
        {
            return story.lineFinished ? story : Typing;
        }
        if (MoodUI.instance is { IsDestroyed: false } mood && mood.active && mood.inDialog && mood.eventsLeft <= 0 && !mood.automatic)
        {
            return mood.lineFinished ? mood : Typing;
        }
        if (DialogUI.instance is { IsDestroyed: false } box && box.active && box.inDialog && box.eventsLeft <= 0 && !box.automatic)
        {
            return box.lineFinished ? box : Typing;
        }
        return null;
    }

    private static readonly object Typing = new();

    private bool Ready(Engine engine, object subject, double seconds)
    {
        if (ReferenceEquals(subject, Typing))
        {
            _readyFor = null;
            return false;
        }
        if (!ReferenceEquals(_readyFor, subject) || _readySince < 0)
        {
            _readyFor = subject;
            _readySince = engine.Time;
            return false;
        }
        if (engine.Time - _readySince >= seconds)
        {
            _readyFor = null;
            _readySince = -1;
            return true;
        }
        return false;
    }

    private void PlayApp(Engine engine, AppGroup app, InputFrame input)
    {
        if (!app.canAct || app.storyActivated || (DialogUI.instance is { active: true }))
        {
            _readyFor = null;
            return;
        }
        if (!Ready(engine, app, LookSeconds))
        {
            return;
        }
        bool normal = MoodUI.instance is { AeliaSecondPlayer: false, AeliaSpecial: false };
        switch (AppGroup.state)
        {
            case AppState.Cat when normal && _storiesInThisApp > 0:
                Leave(engine, app, input);
                break;
            case AppState.Cat:
                Click(engine, input, Pick<Category>(engine, ref _categoryTurn));
                break;
            case AppState.SubCat:
                Click(engine, input, Pick<SubCategory>(engine, ref _wayTurn));
                break;
            case AppState.Warp:
                _holdingWarp = true;
                _storiesInThisApp++;
                HoldWarp(engine, input);
                break;
            case AppState.FAQ:
                Click(engine, input, ShownButtonCalling(engine, "ReturnToBase"));
                break;
        }
    }

    private void Leave(Engine engine, AppGroup app, InputFrame input)
    {
        SceneObject? yes = app.ButtonYesNormal;
        if (yes is not null && yes.ActiveInHierarchy && engine.Layout.Opacity(yes) > 0.5f)
        {
            Click(engine, input, yes);
            return;
        }
        Click(engine, input, app.buttonQuitNormal);
    }

    private void HoldWarp(Engine engine, InputFrame input)
    {
        AppGroup? app = AppGroup.instance;
        if (app is null || app.IsDestroyed || app.storyActivated || app.buttonWarp is null)
        {
            _holdingWarp = false;
            if (app?.buttonWarp is { } warp && !app.IsDestroyed)
            {
                input.PointerPosition = engine.Layout.Bounds(warp).Center;
                input.PrimaryReleased = true;
                Record("up " + warp.Path);
            }
            return;
        }
        if (!app.warping && app.canAct)
        {
            input.PointerPosition = engine.Layout.Bounds(app.buttonWarp).Center;
            input.PrimaryPressed = true;
            Record("down " + app.buttonWarp.Path);
        }
    }

    /// <summary>Writes an input line for this frame: stamped half a frame before its end, so a replay delivers it in the same frame.</summary>
    private void Record(string what)
    {
        if (_record is null || _engine is null)
        {
            return;
        }
        double at = _engine.Time + _frameSeconds * 0.5;
        _record(FormattableString.Invariant($"{at:0.0000} {what}"));
    }

    /// <summary>The ending screen is up with its three texts fully shown: the story is over.</summary>
    public static bool StoryEnded(Engine engine) =>
        FindComponent<SHowEnding>(engine) is { } ending && ending.text3 is not null && ending.text3.Alpha >= 1f
        && engine.Layout.Opacity(ending.SceneObject) >= 0.99f;

    /// <summary>The title is open and waits for its first tap: at the start, or after the ending.</summary>
    public static bool OnTitle(Engine engine) => FindComponent<TitleScreen>(engine) is { Begun: false };

    /// <summary>The first component of type T on a shown object of an open scene, or null.</summary>
    public static T? FindComponent<T>(Engine engine) where T : Component
    {
        foreach (Scene scene in engine.Scenes.Open)
        {
            foreach (SceneObject root in scene.Roots)
            {
                if (root.GetComponentInChildren<T>() is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The shown object of type T whose turn it is, taken in order across calls.</summary>
    private static SceneObject? Pick<T>(Engine engine, ref int turn) where T : Component
    {
        var shown = new List<SceneObject>();
        foreach (Scene scene in engine.Scenes.Open)
        {
            foreach (SceneObject root in scene.Roots)
            {
                Collect<T>(root, shown);
            }
        }
        if (shown.Count == 0)
        {
            return null;
        }
        return shown[turn++ % shown.Count];
    }

    private static void Collect<T>(SceneObject obj, List<SceneObject> into) where T : Component
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        if (obj.GetComponent<T>() is not null && obj.GetComponent<Button>() is not null)
        {
            into.Add(obj);
        }
        foreach (SceneObject child in obj.Children)
        {
            Collect<T>(child, into);
        }
    }

    private static SceneObject? ShownButtonCalling(Engine engine, string operation)
    {
        foreach (Scene scene in engine.Scenes.Open)
        {
            foreach (SceneObject root in scene.Roots)
            {
                if (FindButton(root, operation) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindButton(SceneObject obj, string operation)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }
        if (obj.GetComponent<Button>() is { } b && b.OnClick.Entries.Any(e => e.Description.Contains("." + operation, StringComparison.Ordinal)))
        {
            return obj;
        }
        foreach (SceneObject child in obj.Children)
        {
            if (FindButton(child, operation) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void Click(Engine engine, InputFrame input, SceneObject? target)
    {
        if (target is null || !target.ActiveInHierarchy)
        {
            return;
        }
        Vector2 at = engine.Layout.Bounds(target).Center;
        input.PointerPosition = at;
        input.PrimaryPressed = true;
        _releaseAt = at;
        Record("click " + target.Path);
    }
}
