/*
 * Drives keyboard and gamepad focus through an engine, one frame at a time, and checks which
 * control holds the ring and what gets pressed. Each test gets its own engine and empty scene from
 * the constructor, places buttons with Button and runs frames with Frame. Results are read from
 * the focused control's name, the list of controls, the clicks the buttons record and the engine's
 * log. Gate and TapWatch are small components that refuse presses and count taps. The ring changes
 * while the engine steps, so a test runs a frame before it reads Current.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>Keyboard and gamepad focus over buttons built in code: order, what it skips, presses, taps.</summary>
public sealed class FocusTests
{
    private readonly Engine _engine;
    private readonly Scene _scene;
    /// <summary>
    /// Names of the clicked buttons in click order, filled by the handlers that Button attaches.
    /// </summary>
    private readonly List<string> _presses = new();

    public FocusTests()
    {
        _engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        _scene = _engine.Scenes.OpenNew("F");
    }

    /// <summary>A 200 x 100 button centred at (x, y) on the reference screen (y up).</summary>
    private SceneObject Button(string name, float x, float y, SceneObject? parent = null)
    {
        // Either the parent or the scene is given, never both: a child reaches the scene through
        // its parent.
        SceneObject o = _engine.CreateObject(name, parent, parent is null ? _scene : null);
        // Both anchors at zero make the position count from the bottom left corner of the parent
        // area. A test that needs other anchors sets them afterwards.
        o.Rect.AnchorMin = o.Rect.AnchorMax = Vector2.Zero;
        o.Rect.SizeDelta = new Vector2(200, 100);
        o.Rect.AnchoredPosition = new Vector2(x, y);
        _engine.AddComponent<Image>(o);
        _engine.AddComponent<Button>(o).OnClick.Add("press", () => _presses.Add(name));
        return o;
    }

    private void Frame(Action<InputFrame>? input = null)
    {
        // Clearing first drops what the last frame set, held keys included, so a key that should
        // stay held has to be set again in each frame.
        _engine.Input.Clear();
        input?.Invoke(_engine.Input);
        _engine.Step(1f / 60);
    }

    /// <summary>
    /// Takes two frames, because a focused button is pressed when the key goes up, not when it goes
    /// down.
    /// </summary>
    private void Press(Key key)
    {
        Frame(i => i.SetKeyDown(key));
        Frame(i => i.SetKeyUp(key));
    }

    /// <summary>
    /// Null while no control holds the ring, which includes a locked screen that still remembers
    /// its place.
    /// </summary>
    private string? Current => _engine.Focus.Current?.Name;

    /// <summary>
    /// Asks the focus for its controls at the moment of the call, so it can be read without
    /// stepping a frame first.
    /// </summary>
    private string[] Order => _engine.Focus.Controls.Select(c => c.Name).ToArray();

    [Fact]
    public void Controls_are_taken_in_reading_order_rows_from_the_top_each_from_the_left()
    {
        // Added out of order; B sits a little lower than A but in the same row.
        Button("Bottom", 540, 300);
        Button("B", 800, 1480);
        Button("A", 300, 1500);
        Button("Middle", 540, 1000);
        Button("Top", 540, 1800);
        Assert.Equal(["Top", "A", "B", "Middle", "Bottom"], Order);
    }

    [Fact]
    public void The_first_key_skips_a_way_back_and_a_choice_that_ends_something_and_the_keys_still_reach_them()
    {
        // Back and Yes stand above No, so plain reading order would give the first key to Back.
        // The mark only affects that first landing: the second Tab wraps from No, the last
        // control, to Back.
        _engine.AddComponent<FocusNotFirst>(Button("Back", 540, 1800));
        _engine.AddComponent<FocusNotFirst>(Button("Yes", 540, 1500));
        Button("No", 540, 1200);
        Frame();
        Press(Key.Tab);
        Assert.Equal("No", Current);
        Press(Key.Tab);
        Assert.Equal("Back", Current);
    }

    [Fact]
    public void The_ring_grows_with_its_control_but_keeps_still_while_it_turns()
    {
        SceneObject warp = Button("Warp", 540, 900);
        Frame();
        warp.Rect.LocalScale = new Vector3(2f, 2f, 1f);
        warp.Rect.RotationDegrees = 30f;
        (_, Vector2 size, float degrees) = Focus.Frame(warp);
        // The size follows the scale, 200 x 100 times 2, while the 30 degrees of rotation are
        // reported as 0.
        Assert.Equal(new Vector2(400, 200), size);
        Assert.Equal(0f, degrees);
        // At rest the scale is left out as well, which gives the button's own size.
        Assert.Equal(new Vector2(200, 100), Focus.Frame(warp, atRest: true).Size);
    }

    [Fact]
    public void The_first_key_lands_on_the_first_control_then_keys_move_and_wrap()
    {
        Button("One", 540, 1500);
        Button("Two", 540, 1000);
        Button("Three", 540, 500);
        Frame();
        // A frame without input must not bring up the ring; only a navigation key does.
        Assert.Null(Current);
        Assert.False(_engine.Focus.Navigating);
        // (key, where the ring is after it)
        (Action<InputFrame> Key, string Then)[] steps =
        [
            (i => i.SetKeyDown(Key.Up), "One"),
            (i => i.SetKeyDown(Key.Tab), "Two"),
            (i => i.SetKeyDown(Key.Down), "Three"),
            (i => i.SetKeyDown(Key.Right), "One"),
            (i => { i.SetKeyHeld(Key.Shift, true); i.SetKeyDown(Key.Tab); }, "Three"),
            (i => i.SetKeyDown(Key.Left), "Two"),
            (i => i.SetPadDown(PadButton.Down), "Three"),
            (i => i.SetPadDown(PadButton.Up), "Two"),
        ];
        // The steps run on one engine, so each name depends on the step before. Up only makes the
        // ring appear on One instead of moving it; Right wraps from Three to One and Shift with
        // Tab wraps back to Three.
        foreach ((Action<InputFrame> key, string then) in steps)
        {
            Frame(key);
            Assert.Equal(then, Current);
        }
    }

    [Fact]
    public void The_ring_skips_hidden_faded_covered_locked_and_refused_controls()
    {
        // Under everything, a full-screen button: tap anywhere.
        Button("Anywhere", 540, 960).Rect.SizeDelta = new Vector2(1080, 1920);
        // The only button with nothing against it. Each of the others is ruled out for one reason,
        // so a rule that stopped working would show up as an extra name in Order.
        Button("Shown", 540, 1700);
        Button("Inactive", 540, 1500).SetActive(false);
        SceneObject faded = Button("Faded", 540, 1300);
        _engine.AddComponent<PanelGroup>(faded).Alpha = 0.3f;
        Button("Locked", 540, 1100).GetComponent<Button>()!.Interactable = false;
        SceneObject group = Button("InGroup", 540, 900);
        _engine.AddComponent<PanelGroup>(group).Interactable = false;
        Button("Covered", 540, 700);
        // Created after the button, at the same centre and larger (300 x 300 over 200 x 100), so
        // it hides the button completely.
        SceneObject cover = _engine.CreateObject("Cover", scene: _scene);
        cover.Rect.AnchorMin = cover.Rect.AnchorMax = Vector2.Zero;
        cover.Rect.AnchoredPosition = new Vector2(540, 700);
        cover.Rect.SizeDelta = new Vector2(300, 300);
        _engine.AddComponent<Image>(cover);
        Button("Refused", 540, 500);
        // Spans y from -450 to -350, entirely below the screen's bottom edge at 0.
        Button("Offscreen", 540, -400);
        _engine.AddComponent(_engine.CreateObject("Gate", scene: _scene), new Gate { Refuse = "Refused" });
        // The gate needs a frame to start: until then it refuses every control, and Tab would find
        // nothing to land on.
        Frame();
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Equal(["Shown"], Order);
        Assert.Equal("Shown", Current);
    }

    [Fact]
    public void A_locked_screen_keeps_the_ring_waiting_and_it_comes_back_when_the_lock_ends()
    {
        Button("One", 540, 1500);
        Button("Two", 540, 1000);
        var gate = (Gate)_engine.AddComponent(_engine.CreateObject("Gate", scene: _scene), new Gate());
        Frame();
        Frame(i => i.SetKeyDown(Key.Tab));
        // The first Tab shows the ring on One and the second moves it to Two, so the place to come
        // back to is not simply the first control.
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Equal("Two", Current);
        gate.Refuse = "*";
        Frame();
        Assert.Null(Current);
        // Keys on a locked screen move nothing and press nothing.
        Press(Key.Enter);
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Empty(_presses);
        Assert.Null(Current);
        gate.Refuse = null;
        Frame();
        // No key was needed: the lock hid the ring but kept its place, and the Tab pressed
        // meanwhile did not move that place.
        Assert.Equal("Two", Current);
        // A gate whose object is hidden refuses nothing.
        gate.Refuse = "*";
        gate.SceneObject.SetActive(false);
        Frame();
        Assert.Equal("Two", Current);
    }

    [Fact]
    public void A_gate_refuses_everything_until_its_scene_has_started()
    {
        // A scene loaded this frame is asked about before its components' start, which may lock it.
        Button("One", 540, 1500);
        Frame();
        // This gate has no name to refuse, so the empty order below can only come from its not
        // having started.
        _engine.AddComponent(_engine.CreateObject("Gate", scene: _scene), new Gate());
        Assert.Empty(Order);
        Frame();
        Assert.Equal(["One"], Order);
    }

    [Fact]
    public void A_focus_last_control_comes_last_and_never_takes_the_ring_by_itself()
    {
        // At y 1850 it would lead the reading order; FocusLast is what puts it behind Own.
        SceneObject corner = Button("Corner", 1000, 1850);
        _engine.AddComponent<FocusLast>(corner);
        SceneObject own = Button("Own", 540, 1000);
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Equal(["Own", "Corner"], Order);
        Assert.Equal("Own", Current);
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Equal("Corner", Current);
        Frame(i => i.SetKeyDown(Key.Tab));
        // The ring wraps from the corner to the start, so keys can both reach the corner and leave
        // it.
        Assert.Equal("Own", Current);
        // The screen's only button goes (a locked screen): the ring waits rather than take the corner.
        own.SetActive(false);
        Frame();
        Assert.Null(Current);
        Frame(i => i.SetKeyDown(Key.Tab));
        // Even a key press does not give the ring to a focus-last control when it is the only one
        // left.
        Assert.Null(Current);
        own.SetActive(true);
        Frame();
        // Own takes the ring back as soon as it is shown again, without a key.
        Assert.Equal("Own", Current);
    }

    [Fact]
    public void When_the_focused_control_goes_the_ring_moves_to_the_first_control_of_the_screen()
    {
        Button("One", 540, 1500);
        SceneObject two = Button("Two", 540, 1000);
        // The first Down only shows the ring on One; the second moves it to Two.
        Frame(i => i.SetKeyDown(Key.Down));
        Frame(i => i.SetKeyDown(Key.Down));
        two.SetActive(false);
        Frame();
        // Unlike on a locked screen, an ordinary control is still available, so the ring moves at
        // once instead of waiting.
        Assert.Equal("One", Current);
    }

    [Fact]
    public void Enter_Space_and_A_press_the_focused_button_when_they_go_up_and_are_no_tap()
    {
        Button("One", 540, 1500);
        var watch = (TapWatch)_engine.AddComponent(_engine.CreateObject("Watch", scene: _scene), new TapWatch());
        Frame(i => i.SetKeyDown(Key.Tab));
        // Each input is tried over two frames: going down marks the button as Pressing without a
        // click, and going up clicks it once and clears Pressing.
        foreach (Action<InputFrame> down in new Action<InputFrame>[] { i => i.SetKeyDown(Key.Enter), i => i.SetKeyDown(Key.Space), i => i.SetPadDown(PadButton.A) })
        {
            _presses.Clear();
            Frame(down);
            Assert.Empty(_presses);
            Assert.Equal("One", _engine.Focus.Pressing?.Name);
            // Lets go of all three whichever one was down; the other two must not add a click.
            Frame(i => { i.SetKeyUp(Key.Enter); i.SetKeyUp(Key.Space); i.SetPadUp(PadButton.A); });
            Assert.Equal(["One"], _presses);
            Assert.Null(_engine.Focus.Pressing);
        }
        // A key used on a focused button is spent there and must not count as a tap on the screen
        // too.
        Assert.Equal(0, watch.Taps);
    }

    [Fact]
    public void With_no_control_focused_Space_Enter_and_A_tap_and_a_pointer_press_ends_the_navigation()
    {
        Button("One", 540, 1500);
        var watch = (TapWatch)_engine.AddComponent(_engine.CreateObject("Watch", scene: _scene), new TapWatch());
        Frame(i => i.SetKeyDown(Key.Space));
        Frame(i => i.SetKeyDown(Key.Enter));
        Frame(i => i.SetPadDown(PadButton.A));
        Assert.Equal(3, watch.Taps);
        Assert.Empty(_presses);
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Equal("One", Current);
        // The point (10, 10) lies outside the button, so this press ends navigation without
        // clicking anything.
        Frame(i => { i.PointerPosition = new Vector2(10, 10); i.PrimaryPressed = true; });
        Assert.Null(Current);
        Assert.False(_engine.Focus.Navigating);
        // The pointer's press was a tap too; Space taps again.
        Frame(i => i.SetKeyDown(Key.Space));
        Assert.Equal(5, watch.Taps);
    }

    [Fact]
    public void A_held_key_holds_the_control_down_until_it_goes_up_or_is_no_longer_held()
    {
        SceneObject hold = Button("Hold", 540, 1000);
        _engine.AddComponent<PointerProbe>(hold);
        Frame(i => i.SetKeyDown(Key.Tab));
        Frame(i => i.SetKeyDown(Key.Enter));
        // The key is set as held again in each frame, and the log must still show a single "down":
        // holding does not repeat the press.
        for (int n = 0; n < 10; n++)
        {
            Frame(i => i.SetKeyHeld(Key.Enter, true));
        }
        Assert.Equal(["down Hold"], _engine.Log.Lines);
        // A release the window missed: the key is simply no longer held.
        Frame();
        Assert.Equal(["down Hold", "up Hold"], _engine.Log.Lines);
        // A release noticed only by the key's absence still completes the click.
        Assert.Equal(["Hold"], _presses);
    }

    [Fact]
    public void Focusing_a_control_outside_its_scroll_view_scrolls_it_into_sight()
    {
        SceneObject view = _engine.CreateObject("View", scene: _scene);
        view.Rect.AnchorMin = view.Rect.AnchorMax = Vector2.Zero;
        view.Rect.AnchoredPosition = new Vector2(540, 1000);
        view.Rect.SizeDelta = new Vector2(400, 300);
        SceneObject content = _engine.CreateObject("Content", view);
        // The content hangs from the view's top edge and takes its width. It is 900 high in a view
        // of 300, which leaves 600 units to scroll.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, 900);
        ScrollView scroll = _engine.AddComponent<ScrollView>(view);
        scroll.Content = content;
        // 1 is the top of the content and 0 the bottom.
        scroll.VerticalPosition = 1;
        for (int n = 0; n < 6; n++)
        {
            SceneObject b = Button("Item" + n, 0, 0, content);
            // Replaces the bottom left anchors set by Button: items are placed from the middle of
            // the content's top edge, one every 150 units.
            b.Rect.AnchorMin = b.Rect.AnchorMax = new Vector2(0.5f, 1);
            b.Rect.AnchoredPosition = new Vector2(0, -75 - 150 * n);
        }
        Frame(i => i.SetKeyDown(Key.Tab));
        Assert.Equal("Item0", Current);
        for (int n = 1; n < 6; n++)
        {
            Frame(i => i.SetKeyDown(Key.Tab));
            // The frame may have scrolled the content, so the layout is computed again before
            // bounds are read.
            _engine.Layout.Compute();
            RectF shown = _engine.Layout.Bounds(view), item = _engine.Layout.Bounds(_engine.Focus.Current!);
            Assert.Equal("Item" + n, Current);
            // Half a unit of slack absorbs rounding. Item5 is centred 825 below the content's top
            // and ends at 875, so a view of 300 has to move by 575.
            Assert.True(item.Y >= shown.Y - 0.5f && item.YMax <= shown.YMax + 0.5f, $"Item{n} at {item} outside {shown}");
        }
        // Scrolled just far enough for the last one: 575 of the 600 units the content can move.
        Assert.Equal(1 - 575f / 600f, scroll.VerticalPosition, 3);
    }

    private sealed class Gate : Component, IPressGate
    {
        /// <summary>The name of the control refused, "*" for all, null for none.</summary>
        public string? Refuse;

        /// <summary>
        /// Null lets every control through, "*" none, and any other text refuses just the control
        /// of that exact name.
        /// </summary>
        public bool TakesPress(SceneObject control) => Refuse is null || (Refuse != "*" && control.Name != Refuse);
    }

    private sealed class TapWatch : Component
    {
        public int Taps;

        /// <summary>
        /// Adds at most one per frame, so the total is the number of frames that carried a tap.
        /// </summary>
        protected internal override void OnUpdate(float dt) => Taps += Engine.Input.Tap ? 1 : 0;
    }
}
