/*
 * Drives the engine's pointer, touch and wheel input frame by frame and checks which object
 * answers. The constructor builds the stage that the tests share in form, and each test changes
 * one thing on it before clicking. Click plays a press and a release over two steps and returns
 * what the PointerProbe components logged, while the buttons add names to _presses; the two
 * records tell reaching an object apart from pressing its button. Input is set by hand, so it is
 * cleared before each simulated frame.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>Two full-screen images, Back under Front; Front sits in a panel group "Group".</summary>
public sealed class PointerTests
{
    /// <summary>
    /// Lies on both Back and Front. The tests use (10, 10) as the point that misses them.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);
    private readonly Engine _engine;
    private readonly SceneObject _group, _front;
    private readonly PanelGroup _panel;
    /// <summary>
    /// Click clears the engine log but not this list, so presses add up over a whole test.
    /// </summary>
    private readonly List<string> _presses = new();

    public PointerTests()
    {
        _engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = _engine.Scenes.OpenNew("P");
        Target("Back", null, scene); // behind everything: what a press falls through to
        _group = _engine.CreateObject("Group", scene: scene);
        // Anchors at opposite corners with no extra size stretch the group over its whole parent,
        // so Front, centred in it, lies exactly over Back.
        _group.Rect.AnchorMin = Vector2.Zero;
        _group.Rect.AnchorMax = Vector2.One;
        _group.Rect.SizeDelta = Vector2.Zero;
        _panel = _engine.AddComponent<PanelGroup>(_group);
        _front = Target("Front", _group, null);
    }

    /// <summary>
    /// A root object is given its scene, a child its parent. The order of the calls matters: what
    /// is made later lies in front.
    /// </summary>
    private SceneObject Target(string name, SceneObject? parent, Scene? scene)
    {
        SceneObject o = _engine.CreateObject(name, parent, scene);
        o.Rect.SizeDelta = new Vector2(400, 400);
        // The Image is what the pointer can hit, the probe logs down and up, and the button
        // records the press.
        _engine.AddComponent<Image>(o);
        _engine.AddComponent<PointerProbe>(o);
        Button b = _engine.AddComponent<Button>(o);
        b.OnClick.Add("press", () => _presses.Add(name));
        return o;
    }

    /// <summary>
    /// Without a second point, the release happens where the press did.
    /// </summary>
    private List<string> Click(Vector2 down, Vector2? up = null)
    {
        _engine.Log.Clear();
        _engine.Input.Clear();
        _engine.Input.PointerPosition = down;
        _engine.Input.PrimaryPressed = true;
        _engine.Step(1f / 60);
        // Drops the pressed flag, so the second step sees a release and nothing else.
        _engine.Input.Clear();
        _engine.Input.PointerPosition = up ?? down;
        _engine.Input.PrimaryReleased = true;
        _engine.Step(1f / 60);
        _engine.Input.Clear();
        // A copy, so the result does not change when the next click clears the log.
        return _engine.Log.Lines.ToList();
    }

    [Fact]
    public void The_topmost_target_gets_down_up_and_the_press()
    {
        Assert.Equal(["down Front", "up Front"], Click(Middle));
        Assert.Equal(["Front"], _presses);
    }

    [Fact]
    public void A_panel_group_that_does_not_block_input_lets_the_pointer_through()
    {
        _panel.BlocksInput = false;
        Assert.Equal(["down Back", "up Back"], Click(Middle));
        Assert.Equal(["Back"], _presses);
    }

    [Fact]
    public void A_panel_group_above_another_that_does_not_block_input_lets_it_through_too()
    {
        SceneObject inner = _engine.CreateObject("Inner", _group);
        inner.Rect.AnchorMin = Vector2.Zero;
        inner.Rect.AnchorMax = Vector2.One;
        inner.Rect.SizeDelta = Vector2.Zero;
        _engine.AddComponent<PanelGroup>(inner); // blocks input itself
        Target("Deep", inner, null);
        // The inner group still blocks input, but the outer one's setting wins for everything
        // below it.
        _panel.BlocksInput = false;
        Assert.Equal(["down Back", "up Back"], Click(Middle));
    }

    [Fact]
    public void A_group_that_is_not_interactable_still_takes_the_pointer_but_its_buttons_do_not_press()
    {
        // Unlike BlocksInput, this does not open the way to Back: Front still gets down and up,
        // and only its press is withheld.
        _panel.Interactable = false;
        Assert.Equal(["down Front", "up Front"], Click(Middle));
        Assert.Empty(_presses);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_press()
    {
        _front.GetComponent<Button>()!.Interactable = false;
        Click(Middle);
        Assert.Empty(_presses);
    }

    [Fact]
    public void The_pointer_going_up_elsewhere_reaches_the_pressed_object_but_presses_nothing()
    {
        // The up goes to the object that took the down, wherever the pointer is by then, but a
        // press also needs the release to be over that object.
        Assert.Equal(["down Front", "up Front"], Click(Middle, new Vector2(10, 10)));
        Assert.Empty(_presses);
    }

    [Fact]
    public void Objects_that_are_hidden_or_not_raycast_targets_are_not_hit()
    {
        _front.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal(["down Back", "up Back"], Click(Middle));
        // Switched back on first, so that hiding the group is the only reason left for missing
        // Front in the next click.
        _front.GetComponent<Image>()!.RaycastTarget = true;
        _group.SetActive(false);
        Assert.Equal(["down Back", "up Back"], Click(Middle));
        Assert.Empty(Click(new Vector2(10, 10)));
    }

    [Fact]
    public void A_child_without_handlers_passes_the_pointer_to_its_nearest_handling_ancestor()
    {
        // Icon has an Image but no handler of its own, so the events climb to Front, the nearest
        // ancestor that has one.
        SceneObject icon = _engine.CreateObject("Icon", _front);
        _engine.AddComponent<Image>(icon);
        Assert.Equal(["down Front", "up Front"], Click(Middle));
        Assert.Equal(["Front"], _presses);
    }

    [Fact]
    public void A_label_over_a_button_lets_the_press_through()
    {
        SceneObject text = _engine.CreateObject("Text", _group);
        // Made after Front and large enough to cover it, the label would take the press if labels
        // counted as targets.
        text.Rect.SizeDelta = new Vector2(1000, 1000);
        _engine.AddComponent<Label>(text).Text = "over";
        Click(Middle);
        Assert.Equal(["Front"], _presses);
    }

    [Fact]
    public void A_touch_presses_like_the_mouse()
    {
        _engine.Log.Clear();
        _engine.Input.Clear();
        _engine.Input.PointerPosition = new Vector2(10, 10); // the mouse is elsewhere
        // Began and Ended carry the same id, 0, which makes them one touch across the two frames.
        _engine.Input.AddTouch(new Touch(0, TouchPhase.Began, Middle));
        _engine.Step(1f / 60);
        _engine.Input.Clear();
        _engine.Input.PointerPosition = new Vector2(10, 10);
        _engine.Input.AddTouch(new Touch(0, TouchPhase.Ended, Middle));
        _engine.Step(1f / 60);
        // The mouse stayed at (10, 10), where there is no target, so these lines can only come
        // from the touch.
        Assert.Equal(["down Front", "up Front"], _engine.Log.Lines);
        Assert.Equal(["Front"], _presses);
    }

    [Fact]
    public void The_wheel_scrolls_the_scroll_view_under_the_pointer_within_its_ends()
    {
        SceneObject view = _engine.CreateObject("View", _group);
        // A view of 600 over content of 1200 leaves 600 to scroll, so one notch of 150 moves the
        // position by a quarter. 1 is the top and 0 the bottom.
        view.Rect.SizeDelta = new Vector2(600, 600);
        _engine.AddComponent<Image>(view);
        SceneObject content = _engine.CreateObject("Content", view);
        content.Rect.SizeDelta = new Vector2(600, 1200);
        ScrollView scroll = _engine.AddComponent<ScrollView>(view);
        scroll.Content = content;
        scroll.WheelStep = 150;
        void Wheel(float notches)
        {
            _engine.Input.Clear();
            _engine.Input.PointerPosition = Middle;
            _engine.Input.Wheel = notches;
            _engine.Step(1f / 60);
        }
        Assert.Equal(1f, scroll.VerticalPosition);
        Wheel(-1); // towards the player: down the content
        Assert.Equal(0.75f, scroll.VerticalPosition, 4);
        // Ten notches would lead to 0.75 - 2.5 = -1.75; the position stops at 0, and the two
        // notches back then count from there, to 0.5.
        Wheel(-10);
        Assert.Equal(0f, scroll.VerticalPosition);
        Wheel(2);
        Assert.Equal(0.5f, scroll.VerticalPosition, 4);
    }

    [Fact]
    public void The_wheel_still_scrolls_in_the_frame_that_releases_an_object_destroyed_since_its_press()
    {
        SceneObject view = _engine.CreateObject("View", scene: _engine.Scenes.OpenNew("Q"));
        view.Rect.SizeDelta = new Vector2(600, 600);
        _engine.AddComponent<Image>(view);
        SceneObject content = _engine.CreateObject("Content", view);
        content.Rect.SizeDelta = new Vector2(600, 1200);
        ScrollView scroll = _engine.AddComponent<ScrollView>(view);
        scroll.Content = content;
        scroll.WheelStep = 150;
        // Keeps the view through the UnloadAll below, which destroys Front between the press and
        // the release.
        _engine.Scenes.KeepAlive(view);
        _engine.Input.Clear();
        _engine.Input.PointerPosition = Middle;
        _engine.Input.PrimaryPressed = true;
        _engine.Step(1f / 60);

        _engine.Scenes.UnloadAll();
        _engine.Input.Clear();
        // Release and wheel arrive in the same step, so handling the release must not end the step
        // before the wheel is read.
        _engine.Input.PointerPosition = Middle;
        _engine.Input.PrimaryReleased = true;
        _engine.Input.Wheel = -1;
        _engine.Step(1f / 60);

        Assert.True(_front.Destroyed);
        // One notch down is 150 of the 600 to scroll, so 0.75 shows that the wheel was handled in
        // that very frame.
        Assert.Equal(0.75f, scroll.VerticalPosition, 4);
    }
}
