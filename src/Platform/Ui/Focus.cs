using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Keyboard and gamepad focus over the controls on screen. A control is an object with an input
/// image and a button or pointer handlers, shown (drawn at half opacity or more, on screen and
/// smaller than it: a full-screen "tap anywhere" button is left to Space), not covered by
/// another input target, interactable, and not refused by any active <see cref="IPressGate"/>.
/// Controls are taken in reading order: rows from the top, each row from the left; those marked
/// <see cref="FocusLast"/> after the others.
/// <para>
/// The first navigation key (by default Tab, Shift+Tab, the arrows, the pad's D-pad: the
/// bindings of <see cref="Command.FocusNext"/> and <see cref="Command.FocusBack"/>) puts the focus on the
/// first control; later ones move it, wrapping at the ends (see <see cref="FirstOfScreen"/> for
/// <see cref="FocusLast"/> controls). While no control qualifies (a
/// locked screen) the focus waits unseen, and comes back to the same control, or to the first
/// one of a new screen, as soon as one does. A key of the press or the tap (Enter, Space or the pad's A) going down on the
/// focused control is its pointer going down (and the key is taken out of the frame, so it is
/// no tap); going up is its pointer going up and, for a button still able to take it, its
/// press. So holding the key holds the control, as a finger would. A pointer going down ends
/// the navigation until the next navigation key.
/// </para>
/// Runs in the frame after the pointer's events, before the scene start and frame updates.
/// </summary>
public sealed class Focus
{
    private static readonly Comparer<(SceneObject Obj, RectF Box)> TopFirst = Comparer<(SceneObject Obj, RectF Box)>.Create(static (a, b) => b.Box.YMax.CompareTo(a.Box.YMax));
    private static readonly Comparer<(SceneObject Obj, RectF Box)> LeftFirst = Comparer<(SceneObject Obj, RectF Box)>.Create(static (a, b) => a.Box.X.CompareTo(b.Box.X));

    private readonly Engine _engine;
    private readonly List<Component> _gates = new();
    private readonly List<SceneObject> _controls = new();
    private readonly List<(SceneObject Obj, RectF Box)> _found = new();
    private SceneObject? _remembered;
    private SceneObject? _pressing;
    private (Key? Key, PadButton? Pad) _pressSource;
    private bool _ringAsked;

    internal Focus(Engine engine) => _engine = engine;

    /// <summary>The scene that draws the ring, opened as an overlay (above the menu, running while it pauses) at the first navigation key; null for none.</summary>
    public string? RingScene { get; set; } = "FocusRing";

    /// <summary>A navigation key has been used since the pointer was last pressed.</summary>
    public bool Navigating { get; private set; }

    /// <summary>The control the ring is on now, or null when the ring is not shown.</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>The control held down by a key or pad button, or null.</summary>
    public SceneObject? Pressing => _pressing;

    /// <summary>The controls that can take a press now, in reading order (fresh after every frame's focus step).</summary>
    public IReadOnlyList<SceneObject> Controls
    {
        get
        {
            Collect();
            return _controls;
        }
    }

    internal void AddGate(Component gate) => _gates.Add(gate);

    /// <summary>The ring that draws the focus, once its scene is open.</summary>
    internal FocusRing? Ring { get; set; }

    /// <summary>Lets go of everything of unloaded scenes; the scene loader calls it after every unload.</summary>
    internal void Forget()
    {
        _gates.RemoveAll(static g => g.IsDestroyed);
        if (Ring is { IsDestroyed: true })
        {
            // A new game: the next navigation key opens the ring again.
            Ring = null;
            _ringAsked = false;
        }
        _controls.Clear();
        _found.Clear();
        if (_remembered is { Destroyed: true })
        {
            _remembered = null;
        }
        if (_pressing is { Destroyed: true })
        {
            _pressing = null;
        }
        if (Current is { Destroyed: true })
        {
            Current = null;
        }
    }

    internal void Update(InputFrame input)
    {
        if (input.PointerPressed)
        {
            Navigating = false;
            _remembered = null;
        }
        int step = Step(input);
        if (step != 0 && !Navigating)
        {
            Navigating = true;
            AskForRing();
        }
        if (!Navigating && _pressing is null)
        {
            Current = null;
            return;
        }
        Collect();
        SceneObject? current = _remembered is not null && _controls.Contains(_remembered) ? _remembered : null;
        if (Navigating && _controls.Count > 0)
        {
            if (step != 0 && current is not null)
            {
                int at = _controls.IndexOf(current);
                current = _controls[(at + step + _controls.Count) % _controls.Count];
            }
            current ??= FirstOfScreen();
        }
        if (current is not null && !ReferenceEquals(current, _remembered))
        {
            ScrollIntoView(current);
        }
        if (current is not null)
        {
            _remembered = current;
        }
        SceneObject? shown = Navigating ? current : null;
        if (!ReferenceEquals(shown, Current) && _engine.Trace.Enabled)
        {
            _engine.Trace.Write("focus", shown?.Path ?? "none");
        }
        ReadAloud(shown);
        Current = shown;
        Press(input);
    }

    // What was read of the control the ring stands on; null when nothing was.
    private string? _said;

    /// <summary>
    /// With a voice, the control the ring lands on is read, and read again whenever what it says
    /// changes while the ring stays on it (a pill pressed, an arrow that changed its row's value,
    /// a command waiting for its new key or given one), so a player who listens hears what a press did.
    /// </summary>
    private void ReadAloud(SceneObject? shown)
    {
        if (shown is null || _engine.Accessibility.Voice is null)
        {
            _said = null;
            return;
        }
        string spoken = Spoken(shown);
        if (!ReferenceEquals(shown, Current) || spoken != _said)
        {
            _said = spoken;
            _engine.Accessibility.ReadControl(spoken);
        }
    }

    /// <summary>
    /// What a control says of itself when the ring lands on it: the texts of its own labels, or
    /// when none of them has a word (an arrow) or it says its row (<see cref="FocusSaysRow"/>),
    /// those of the row it stands in, its name and its value; a control named by a
    /// <see cref="FocusName"/> says its name alone. Texts with no letter or digit ("‹") are not said.
    /// </summary>
    private static string Spoken(SceneObject control)
    {
        if (control.GetComponent<FocusName>() is { text.Length: > 0 } name)
        {
            return name.text;
        }
        var texts = new List<string>();
        Collect(control, texts);
        if ((texts.Count == 0 || control.GetComponent<FocusSaysRow>() is not null) && control.Parent is { } row)
        {
            texts.Clear();
            Collect(row, texts);
        }
        return string.Join(", ", texts);
    }

    private static void Collect(SceneObject o, List<string> texts)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        if (o.GetComponent<Label>() is { Text.Length: > 0 } label && label.Text.Any(char.IsLetterOrDigit))
        {
            texts.Add(label.Text);
        }
        foreach (SceneObject child in o.Children)
        {
            Collect(child, texts);
        }
    }

    /// <summary>
    /// Where the ring lands by itself: the screen's first control that is not a way back or a
    /// choice that ends something (<see cref="FocusNotFirst"/>), else its first control. A
    /// <see cref="FocusLast"/> control is only reached with the keys; when it is all there is (a
    /// locked screen under the menu's corner button), the ring waits.
    /// </summary>
    private SceneObject? FirstOfScreen()
    {
        foreach (SceneObject control in _controls)
        {
            if (control.GetComponent<FocusLast>() is null && control.GetComponent<FocusNotFirst>() is null)
            {
                return control;
            }
        }
        SceneObject first = _controls[0];
        return first.GetComponent<FocusLast>() is null ? first : null;
    }

    /// <summary>
    /// +1 for the next control, −1 for the previous one, 0 for none: a key or button of
    /// <see cref="Command.FocusNext"/> or <see cref="Command.FocusBack"/>; Shift held turns the
    /// first key of the next (Tab, by default) to the one before.
    /// </summary>
    private static int Step(InputFrame input)
    {
        int step = 0;
        IReadOnlyList<Key> next = input.Bindings.Keys(Command.FocusNext);
        for (int i = 0; i < next.Count; i++)
        {
            if (input.KeyDown(next[i]))
            {
                step += i == 0 && input.KeyHeld(Key.Shift) ? -1 : 1;
                break;
            }
        }
        IReadOnlyList<PadButton> pads = input.Bindings.Pads(Command.FocusNext);
        for (int b = 0; b < pads.Count; b++)
        {
            PadButton button = pads[b];
            if (input.PadDown(button))
            {
                step++;
                break;
            }
        }
        if (input.Down(Command.FocusBack))
        {
            step--;
        }
        return Math.Sign(step);
    }

    private void Press(InputFrame input)
    {
        if (_pressing is null && Current is not null && PressedNow(input) is { } source)
        {
            _pressing = Current;
            _pressSource = source;
            _engine.Pointer.Down(_pressing);
        }
        if (_pressing is null)
        {
            return;
        }
        // While a control is held, no press key is a tap.
        input.Consume(Command.Press);
        input.Consume(Command.Tap);
        if (!Released(input))
        {
            return;
        }
        SceneObject pressed = _pressing;
        _pressing = null;
        _engine.Pointer.Up(pressed);
        if (!pressed.Destroyed && pressed.GetComponent<Button>() is { Interactable: true } button && IsControl(pressed))
        {
            _engine.Pointer.Guard(button, "press", button.Press);
        }
    }

    /// <summary>The key or pad button of the press or the tap that went down this frame (keys first, the press's first), or null.</summary>
    private static (Key? Key, PadButton? Pad)? PressedNow(InputFrame input)
    {
        foreach (Command command in PressCommands)
        {
            IReadOnlyList<Key> keys = input.Bindings.Keys(command);
            for (int k = 0; k < keys.Count; k++)
            {
                Key key = keys[k];
                if (input.KeyDown(key))
                {
                    return (key, null);
                }
            }
        }
        foreach (Command command in PressCommands)
        {
            IReadOnlyList<PadButton> pads = input.Bindings.Pads(command);
            for (int b = 0; b < pads.Count; b++)
            {
                PadButton button = pads[b];
                if (input.PadDown(button))
                {
                    return (null, button);
                }
            }
        }
        return null;
    }

    private static readonly Command[] PressCommands = [Command.Press, Command.Tap];

    /// <summary>The key holding the press went up, or is not held any more (a release the window missed).</summary>
    private bool Released(InputFrame input) => _pressSource switch
    {
        ({ } key, _) => input.KeyUp(key) || !input.KeyHeld(key),
        (_, { } pad) => input.PadUp(pad) || !input.PadHeld(pad),
        _ => true,
    };

    private void AskForRing()
    {
        if (_ringAsked || RingScene is null || _engine.Content.ResolveScene(RingScene, out _) is null)
        {
            return;
        }
        _ringAsked = true;
        _engine.Scenes.LoadScene(RingScene, LoadMode.Overlay);
    }

    private void Collect()
    {
        _found.Clear();
        _controls.Clear();
        _gates.RemoveAll(static g => g.IsDestroyed);
        UiLayout layout = _engine.Layout;
        layout.Compute();
        Visit(_engine.Scenes.Kept);
        IReadOnlyList<Scene> open = _engine.Scenes.Open;
        for (int i = 0; i < open.Count; i++)
        {
            Visit(open[i]);
        }
        // Reading order: by the top edge, then rows (a control whose centre lies within the first
        // control's height joins its row) from the left.
        _found.Sort(TopFirst);
        int start = 0;
        while (start < _found.Count)
        {
            RectF first = _found[start].Box;
            int end = start + 1;
            while (end < _found.Count && _found[end].Box.Center.Y >= first.Y)
            {
                end++;
            }
            _found.Sort(start, end - start, LeftFirst);
            start = end;
        }
        // Controls marked FocusLast (the menu's corner button) come after the others.
        foreach ((SceneObject obj, _) in _found)
        {
            if (obj.GetComponent<FocusLast>() is null)
            {
                _controls.Add(obj);
            }
        }
        foreach ((SceneObject obj, _) in _found)
        {
            if (obj.GetComponent<FocusLast>() is not null)
            {
                _controls.Add(obj);
            }
        }
    }

    private void Visit(Scene scene)
    {
        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        if (IsControl(obj))
        {
            _found.Add((obj, _engine.Layout.Bounds(obj)));
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            Visit(obj.Children[i]);
        }
    }

    private bool IsControl(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.Image is not { RaycastTarget: true } image || !obj.WorldBlocksInput)
        {
            return false;
        }
        Button? button = obj.GetComponent<Button>();
        if (button is null && !obj.HasPointerHandlers)
        {
            return false;
        }
        if (button is not null && (!button.Interactable || !obj.WorldInteractable))
        {
            return false;
        }
        if (image.Color.A * obj.WorldAlpha < 0.5f)
        {
            return false;
        }
        RectF box = _engine.Layout.Bounds(obj);
        RectF seen = box.Intersect(UiLayout.Screen);
        // Off screen; or, at rest (a held warp button swells past the screen), as big as the
        // screen: a "tap anywhere" surface, which Space already taps.
        Vector2 rest = Frame(obj, atRest: true).Size;
        if (seen.Width <= 0 || seen.Height <= 0 || rest.X * rest.Y >= 0.9f * UiLayout.ReferenceWidth * UiLayout.ReferenceHeight)
        {
            return false;
        }
        if (_engine.Layout.IsCovered(obj, box.Center))
        {
            return false;
        }
        foreach (Component gate in _gates)
        {
            // A gate whose scene has not started yet (just loaded this frame) cannot say: it refuses.
            if (!gate.IsDestroyed && gate.SceneObject.ActiveInHierarchy && (!gate.Started || !((IPressGate)gate).TakesPress(obj)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Scrolls the scroll view around a control so that the whole control is in sight.</summary>
    private void ScrollIntoView(SceneObject control)
    {
        for (SceneObject? view = control.Parent; view is not null; view = view.Parent)
        {
            if (view.ScrollView is not { Content: not null } scroll)
            {
                continue;
            }
            float distance = UiLayout.ScrollDistance(view, scroll.Content);
            if (distance <= 0)
            {
                return;
            }
            RectF shown = _engine.Layout.Bounds(view), box = _engine.Layout.Bounds(control);
            if (box.Y < shown.Y)
            {
                scroll.VerticalPosition -= (shown.Y - box.Y) / distance;
            }
            else if (box.YMax > shown.YMax)
            {
                scroll.VerticalPosition += (box.YMax - shown.YMax) / distance;
            }
            return;
        }
    }

    /// <summary>
    /// Where the ring goes: a control's centre, size and turn on the reference screen. The
    /// control's own scale counts (the warp button growing as it is held, a button swelling when
    /// pressed: the ring grows with it); its own turn is left out (the warp button spinning), so
    /// the ring keeps the turn of what the control stands in. <paramref name="atRest"/> leaves the
    /// control's own scale out too: its size as it stands on its screen.
    /// </summary>
    public static (Vector2 Centre, Vector2 Size, float RotationDegrees) Frame(SceneObject control, bool atRest = false)
    {
        control.Engine.Layout.Compute();
        RectF local = control.LocalRect;
        Vector2 centre = Vector2.Transform(local.Center, control.WorldMatrix);
        Matrix3x2 parent = control.Parent?.WorldMatrix ?? Matrix3x2.Identity;
        Matrix3x2 own = atRest ? parent : control.WorldMatrix;
        float sx = new Vector2(own.M11, own.M12).Length(), sy = new Vector2(own.M21, own.M22).Length();
        float degrees = MathF.Atan2(parent.M12, parent.M11) * 180f / MathF.PI;
        return (centre, new Vector2(local.Width * sx, local.Height * sy), degrees);
    }
}
