namespace WhatFate.Platform;

/// <summary>
/// Where audio sources send their sound. The headless host uses <see cref="SilentAudio"/> or a
/// <see cref="RecordingAudio"/>; the window uses the sound device when it has one.
/// </summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);

    /// <summary>Volume or pitch of a playing source changed.</summary>
    void Update(AudioSource source);
}

public sealed class SilentAudio : IAudioBackend
{
    public static readonly SilentAudio Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(AudioSource source) { }
}

/// <summary>Keeps every play and stop, for tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public sealed record Event(double Time, string Kind, string Source, string? Clip, float Volume, float Pitch);

    private readonly List<Event> _events = new();

    public IReadOnlyList<Event> Events => _events;

    public void Play(AudioSource s) => _events.Add(new Event(s.Engine.Time, "play", s.SceneObject.Path, s.Clip?.Name, s.Volume, s.Pitch));
    public void Stop(AudioSource s) => _events.Add(new Event(s.Engine.Time, "stop", s.SceneObject.Path, s.Clip?.Name, s.Volume, s.Pitch));
    public void Update(AudioSource source) { }
    public void Clear() => _events.Clear();
}
