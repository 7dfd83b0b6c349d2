namespace WhatFate.Platform;

/// <summary>
/// A button: a press (pointer down, then up on the same button) runs <see cref="OnClick"/>,
/// when the button and every panel group above it are interactable.
/// </summary>
public sealed class Button : Component
{
    public EventList OnClick { get; set; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>Runs the press, as the input does; tests and scripts may call it.</summary>
    public void Press()
    {
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Write("press", SceneObject.Path);
        }
        OnClick.Invoke();
    }
}
