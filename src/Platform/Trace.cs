namespace WhatFate.Platform;

/// <summary>
/// A timeline of what the player would see and hear: scene loads, objects shown and hidden,
/// label texts and sounds. Off by default; formatting costs nothing while it is off.
/// </summary>
public sealed class Trace
{
    private readonly Engine _engine;

    internal Trace(Engine engine) => _engine = engine;

    /// <summary>Receives one formatted line per event: time, kind, details.</summary>
    public Action<string>? Sink { get; set; }

    public bool Enabled => Sink is not null;

    public void Write(string kind, string details)
    {
        if (Sink is null)
        {
            return;
        }
        Sink(FormattableString.Invariant($"{_engine.Time:0.000} {kind} {details}"));
    }
}
