namespace WhatFate.Platform.Tests;

/// <summary>Writes every lifecycle call to the engine's log as "event Object".</summary>
public sealed class Probe : Component
{
    public string label = "";
    public Probe? peer;

    /// <summary>The peer's object name as seen in creation: references are bound before it.</summary>
    public string? peerSeenAtCreate;

    private string Name => label.Length > 0 ? label : SceneObject.Name;

    protected internal override void OnCreate()
    {
        peerSeenAtCreate = peer?.SceneObject.Name;
        Engine.Log.Write("create " + Name);
    }

    protected internal override void OnStart() => Engine.Log.Write("start " + Name);

    protected internal override void OnUpdate(float dt) => Engine.Log.Write("update " + Name);

    protected internal override void OnDestroy() => Engine.Log.Write("destroy " + Name);
}

/// <summary>Records pointer events on its object.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown() => Engine.Log.Write("down " + SceneObject.Name);

    public void OnPointerUp() => Engine.Log.Write("up " + SceneObject.Name);

    public void Clicked() => Engine.Log.Write("click " + SceneObject.Name);
}

/// <summary>Runs an action in its first frame update, once.</summary>
public sealed class OnFirstUpdate : Component
{
    public Action<OnFirstUpdate>? action;
    private bool _done;

    protected internal override void OnUpdate(float dt)
    {
        if (!_done)
        {
            _done = true;
            action?.Invoke(this);
        }
    }
}
