using System.Numerics;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>
/// Plays the story by itself, as a patient player would: it lets each line type out, reads it
/// for a moment and taps; on the title it taps; in the app it picks categories and ways in turn,
/// holds the warp button until the warp completes and, where the route leaves the app by quitting
/// it (the first mode), leaves after one story; once "The End" is shown it taps once more, back to the title, and then stops (or, told
/// to loop, begins again there). It only
/// ever feeds input: the game cannot tell it from a player.
/// </summary>
public sealed class Autoplay
{
    /// <summary>
    /// How it plays: with the pointer (Space taps, clicks and a held button); with the keyboard
    /// only (Space taps, Tab to move the focus ring, Enter to press and hold); or with a gamepad
    /// only (A taps, presses and holds; the D-pad's Down moves the focus).
    /// </summary>
    public enum Style { Pointer, Keyboard, Pad }

    /// <summary>How long a shown line is read before the tap.</summary>
    public const double ReadSeconds = 0.6;

    /// <summary>How long a settled app screen is looked at before the next choice.</summary>
    public const double LookSeconds = 0.8;

    /// <summary>How long "The End" is looked at before the tap that returns to the title.</summary>
    public const double EndSeconds = 2.0;

    private double _readySince = -1;
    private bool _finished;
    private bool _loop;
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
    private Style _style;
    private Key? _keyToRelease;
    private PadButton? _padToRelease;
    private bool _holdingPress;

    /// <summary>The control being aimed at while the focus ring travels to it (keyboard and pad only).</summary>
    private SceneObject? _aim;

    /// <summary>
    /// Starts autoplay on a host. With <paramref name="record"/>, every tap and press is also
    /// written as a line of an input file, which replays the same run without autoplay.
    /// </summary>
    public static void Attach(GameHost host, Action<string>? record = null, Style style = Style.Pointer, bool loop = false)
    {
        var autoplay = new Autoplay { _record = record, _frameSeconds = host.FrameSeconds, _style = style, _loop = loop };
        Action<GameHost, InputFrame>? before = host.BeforeStep;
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
        if (_holdingPress)
        {
            if (_style == Style.Pad)
            {
                input.SetPadHeld(PadOf(input, Command.Press), true);
            }
            else
            {
                input.SetKeyHeld(KeyOf(input, Command.Press), true);
            }
        }
        if (_keyToRelease is Key key)
        {
            input.SetKeyUp(key);
            Record("keyup " + key);
            _keyToRelease = null;
            return;
        }
        if (_padToRelease is PadButton button)
        {
            input.SetPadUp(button);
            Record("padup " + button);
            _padToRelease = null;
            return;
        }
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
                TapKey(input);
                _readySince = -1;
            }
            return;
        }
        if (FindComponent<TheEnd>(engine) is { AcceptsTap: true } end)
        {
            // A tap while the menu is open would go to the menu and be lost: it waits until the menu is closed.
            if (MenuOpen(engine))
            {
                _readyFor = null;
            }
            else if (!end.Leaving && Ready(engine, end, EndSeconds))
            {
                TapKey(input);
            }
            _finished = !_loop && end.Leaving;
            return;
        }
        if (_finished)
        {
            return;
        }
        if (TitleCardButton(engine) is { } choice)
        {
            if (Ready(engine, choice, 1.0))
            {
                Click(engine, input, choice);
            }
            return;
        }
        if (FindComponent<TitleScreen>(engine) is { Begun: false } title)
        {
            if (Ready(engine, title, 1.0))
            {
                TapKey(input);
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

    /// <summary>
    /// With a save, the card over the title: Continue when it is offered, else New game (shown
    /// and faded in); null when no such card is up.
    /// </summary>
    private static SceneObject? TitleCardButton(Engine engine)
    {
        if (FindComponent<TitleChoices>(engine) is not { } choices || !choices.card.ActiveInHierarchy || choices.chaptersCard.ActiveInHierarchy)
        {
            return null;
        }
        SceneObject? button = choices.continueButton.ActiveInHierarchy ? choices.continueButton : choices.newGameButton;
        return button is { ActiveInHierarchy: true } && engine.Layout.Opacity(button) > 0.5f ? button : null;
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
        // Where the route leaves the app by quitting it (its first mode), one story is told and then the app is left.
        bool quits = Route.Of(engine.Content).At(app.SceneObject.Scene?.Name ?? "", StoryFlags.Now())?.Journey == nameof(AppGroup.QuitApp);
        switch (AppGroup.state)
        {
            case AppState.Cat when quits && _storiesInThisApp > 0:
                Leave(engine, app, input);
                break;
            case AppState.Cat:
                Click(engine, input, _aim ??= Pick<Category>(engine, ref _categoryTurn));
                break;
            case AppState.SubCat:
                Click(engine, input, _aim ??= Pick<SubCategory>(engine, ref _wayTurn));
                break;
            case AppState.Warp when _style != Style.Pointer && !ReferenceEquals(engine.Focus.Current, app.buttonWarp):
                NextControl(input);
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
            if (_holdingPress)
            {
                PressUp(input);
                return;
            }
            if (_style == Style.Pointer && app?.buttonWarp is { } warp && !app.IsDestroyed)
            {
                input.PointerPosition = engine.Layout.Bounds(warp).Center;
                input.PrimaryReleased = true;
                Record("up " + warp.Path);
            }
            return;
        }
        if (!app.warping && app.canAct)
        {
            if (_style == Style.Pointer)
            {
                input.PointerPosition = engine.Layout.Bounds(app.buttonWarp).Center;
                input.PrimaryPressed = true;
                Record("down " + app.buttonWarp.Path);
            }
            else if (!_holdingPress)
            {
                _holdingPress = true;
                PressDown(input);
            }
        }
    }

    /// <summary>
    /// The first key bound to the command (the player's bindings, in a window); for the tap and
    /// the press, which do the same with no ring, the other's when it has none; the default one
    /// when none has a key.
    /// </summary>
    private static Key KeyOf(InputFrame input, Command command)
    {
        foreach (Command c in Alike(command))
        {
            if (input.Bindings.Keys(c) is [Key key, ..])
            {
                return key;
            }
        }
        return Bindings.DefaultKeys(command)[0];
    }

    /// <summary>As <see cref="KeyOf"/>, for the pad (the press has no button of its own by default: the tap's A).</summary>
    private static PadButton PadOf(InputFrame input, Command command)
    {
        foreach (Command c in Alike(command))
        {
            if (input.Bindings.Pads(c) is [PadButton button, ..])
            {
                return button;
            }
        }
        return command == Command.Press ? PadButton.A : Bindings.DefaultPads(command)[0];
    }

    private static Command[] Alike(Command command) => command switch
    {
        Command.Press => [Command.Press, Command.Tap],
        Command.Tap => [Command.Tap, Command.Press],
        _ => [command],
    };

    /// <summary>A tap: Space (or the pad's A), let go in the next frame except for the pointer's one-line "tap".</summary>
    private void TapKey(InputFrame input)
    {
        switch (_style)
        {
            case Style.Pointer:
                input.SetKeyDown(Key.Space);
                Record("tap");
                break;
            case Style.Keyboard:
                Key key = KeyOf(input, Command.Tap);
                input.SetKeyDown(key);
                Record("key " + key);
                _keyToRelease = key;
                break;
            case Style.Pad:
                PadButton button = PadOf(input, Command.Tap);
                input.SetPadDown(button);
                Record("pad " + button);
                _padToRelease = button;
                break;
        }
    }

    /// <summary>Moves the focus ring on by one control: Tab, or the pad's Down (the next button's first key or button).</summary>
    private void NextControl(InputFrame input)
    {
        if (_style == Style.Pad)
        {
            PadButton button = PadOf(input, Command.FocusNext);
            input.SetPadDown(button);
            Record("pad " + button);
            _padToRelease = button;
        }
        else
        {
            Key key = KeyOf(input, Command.FocusNext);
            input.SetKeyDown(key);
            Record("key " + key);
            _keyToRelease = key;
        }
    }

    /// <summary>The press key goes down on the focused control: Enter, or the pad's A (the press's first, else the tap's).</summary>
    private void PressDown(InputFrame input)
    {
        if (_style == Style.Pad)
        {
            PadButton button = PadOf(input, Command.Press);
            input.SetPadDown(button);
            Record("pad " + button);
        }
        else
        {
            Key key = KeyOf(input, Command.Press);
            input.SetKeyDown(key);
            Record("key " + key);
        }
    }

    private void PressUp(InputFrame input)
    {
        _holdingPress = false;
        if (_style == Style.Pad)
        {
            PadButton button = PadOf(input, Command.Press);
            input.SetPadUp(button);
            Record("padup " + button);
        }
        else
        {
            Key key = KeyOf(input, Command.Press);
            input.SetKeyUp(key);
            Record("keyup " + key);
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

    /// <summary>The menu is open over the game (its ☰ button may be hidden meanwhile, as over the ending).</summary>
    private static bool MenuOpen(Engine engine)
    {
        foreach (Scene scene in engine.Scenes.Open.Append(engine.Scenes.Kept))
        {
            foreach (SceneObject root in scene.Roots)
            {
                if (root.GetComponentInChildren<MenuOverlay>(includeInactive: true) is { IsOpen: true })
                {
                    return true;
                }
            }
        }
        return false;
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
            _aim = null;
            return;
        }
        if (_style == Style.Pointer)
        {
            _aim = null;
        }
        else
        {
            // The ring goes round the controls in reading order until it is on the target.
            if (!ReferenceEquals(engine.Focus.Current, target))
            {
                NextControl(input);
                return;
            }
            PressDown(input);
            _aim = null;
            if (_style == Style.Pad)
            {
                _padToRelease = PadOf(input, Command.Press);
            }
            else
            {
                _keyToRelease = KeyOf(input, Command.Press);
            }
            return;
        }
        Vector2 at = engine.Layout.Bounds(target).Center;
        input.PointerPosition = at;
        input.PrimaryPressed = true;
        _releaseAt = at;
        Record("click " + target.Path);
    }
}
