namespace WhatFate.Platform;

/// <summary>
/// Delivers a frame's pointer events: pointer down to the handlers of the object under the
/// pointer (or the nearest ancestor that has any), pointer up to that same object, and a press
/// to its button when the pointer goes up over it again with every panel group interactable.
/// The wheel scrolls the scroll view under the pointer.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Engine _engine;
    private SceneObject? _pressed;

    public PointerDispatcher(Engine engine) => _engine = engine;

    public void Dispatch(InputFrame input)
    {
        if (input.PointerPressed)
        {
            _pressed = HandlerAt(input);
            if (_pressed is not null)
            {
                Down(_pressed);
            }
        }
        if (input.PointerReleased && _pressed is not null)
        {
            SceneObject pressed = _pressed;
            _pressed = null;
            Release(pressed, input);
        }
        if (input.Wheel != 0)
        {
            Scroll(input);
        }
        if (!_engine.Paused && (input.KeyDown(Key.PageUp) || input.KeyDown(Key.PageDown)
            || input.PadDown(PadButton.PageUp) || input.PadDown(PadButton.PageDown)))
        {
            PageScroll(input.KeyDown(Key.PageUp) || input.PadDown(PadButton.PageUp) ? 1 : -1);
        }
    }

    /// <summary>
    /// Page Up and Page Down, and a pad's shoulder buttons, scroll what the player is reading
    /// without a mouse: the scroll view around the focused control, else the topmost one drawn
    /// that has something to scroll, by nine tenths of its height. Not while the game is
    /// paused: the menu's own views take those keys themselves.
    /// </summary>
    private void PageScroll(int direction)
    {
        SceneObject? view = null;
        for (SceneObject? o = _engine.Focus.Current; o is not null && view is null; o = o.Parent)
        {
            view = Scrollable(o);
        }
        IReadOnlyList<DrawItem> items = _engine.Layout.Items;
        for (int i = items.Count - 1; i >= 0 && view is null; i--)
        {
            for (SceneObject? o = items[i].Object; o is not null && view is null; o = o.Parent)
            {
                view = Scrollable(o);
            }
        }
        if (view?.ScrollView is { Content: { } content } scroll)
        {
            float distance = UiLayout.ScrollDistance(view, content);
            scroll.VerticalPosition += direction * view.LocalRect.Height * 0.9f / distance;
        }
    }

    private static SceneObject? Scrollable(SceneObject o) =>
        o.ScrollView is { Content: { } content } && o.ActiveInHierarchy && UiLayout.ScrollDistance(o, content) > 0 ? o : null;

    /// <summary>Pointer up to the pressed object, and its button's press; nothing for an object destroyed since.</summary>
    private void Release(SceneObject pressed, InputFrame input)
    {
        if (pressed.Destroyed)
        {
            return;
        }
        Up(pressed);
        Button? button = pressed.GetComponent<Button>();
        if (button is not null && button.Interactable && pressed.ActiveInHierarchy
            && ReferenceEquals(HandlerAt(input), pressed) && pressed.WorldInteractable)
        {
            Guard(button, "press", button.Press);
        }
    }

    /// <summary>A pointer going down on the object: its pointer-down handlers (the focus ring's press keys use it too).</summary>
    internal void Down(SceneObject obj)
    {
        foreach (Component c in obj.Components.ToArray())
        {
            if (c is IPointerDownHandler down && !c.Destroyed)
            {
                Guard(c, "OnPointerDown", down.OnPointerDown);
            }
        }
    }

    /// <summary>The pointer going up after it went down on the object: its pointer-up handlers.</summary>
    internal void Up(SceneObject obj)
    {
        if (obj.Destroyed)
        {
            return;
        }
        foreach (Component c in obj.Components.ToArray())
        {
            if (c is IPointerUpHandler up && !c.Destroyed)
            {
                Guard(c, "OnPointerUp", up.OnPointerUp);
            }
        }
    }

    internal void Guard(Component c, string phase, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (_engine.CatchComponentErrors)
        {
            _engine.ReportError(c, phase, e);
        }
    }

    private SceneObject? HandlerAt(InputFrame input)
    {
        SceneObject? hit = _engine.Layout.Raycast(input.PointerEventPosition);
        for (SceneObject? o = hit; o is not null; o = o.Parent)
        {
            if (o.HasPointerHandlers)
            {
                return o;
            }
        }
        return null;
    }

    private void Scroll(InputFrame input)
    {
        for (SceneObject? o = _engine.Layout.Raycast(input.PointerPosition); o is not null; o = o.Parent)
        {
            if (o.ScrollView is { Content: not null } view)
            {
                float distance = UiLayout.ScrollDistance(o, view.Content);
                if (distance > 0)
                {
                    view.VerticalPosition += input.Wheel * view.WheelStep / distance;
                }
                return;
            }
        }
    }
}
