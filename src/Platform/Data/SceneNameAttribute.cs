namespace WhatFate.Platform;

/// <summary>
/// A field, property or operation argument that scene data fills with the name of a scene to
/// open: the content check refuses a name no scene has (left empty, it names none).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class SceneNameAttribute : Attribute
{
}
