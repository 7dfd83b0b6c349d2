using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>Keeps its object's whole root alive across every later scene load, for the rest of the game.</summary>
public sealed class DontDestory : Component
{
    protected override void OnCreate() => Engine.Scenes.KeepAlive(SceneObject);
}
