namespace WhatFate.Platform;

/// <summary>
/// Shared opacity and input settings of an object and everything below it: opacities multiply
/// down the tree; input reaches a target only when every panel group above it blocks input, and
/// a button works only when every panel group above it is interactable.
/// </summary>
public sealed class PanelGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksInput = true;

    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = value; Engine.MarkChanged(SceneObject); } } }
    public bool Interactable { get => _interactable; set { _interactable = value; Engine.MarkChanged(SceneObject); } }
    public bool BlocksInput { get => _blocksInput; set { _blocksInput = value; Engine.MarkChanged(SceneObject); } }
}
