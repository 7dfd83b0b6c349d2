namespace WhatFate.Platform;

/// <summary>
/// A sound by its asset name under content/audio. Its length is known without a sound device,
/// so sources can tell whether they are playing the same way headless and windowed.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, string? path = null)
    {
        Name = name;
        LengthSeconds = lengthSeconds;
        Path = path;
    }

    public string Name { get; }
    public float LengthSeconds { get; }

    /// <summary>The file it comes from (a synth definition, .wav or .ogg), when it has one.</summary>
    public string? Path { get; }

    public override string ToString() => Name;
}
