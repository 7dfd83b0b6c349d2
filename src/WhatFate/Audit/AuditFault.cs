using System.Globalization;

namespace WhatFate.Audit;

/// <summary>
/// One fault the audit found: its kind (<see cref="FrameAudit"/> lists them), the object's
/// path, the configuration and window size it shows in, the scene open around it and the game
/// time of the first frame it was seen in, with what is wrong. <see cref="Key"/> is what the list
/// of known faults names: the kind and the path.
/// </summary>
public sealed record AuditFault(string Kind, string Path, string Config, string Size, string Scene, double Time, string Detail)
{
    public string Key => Kind + " " + Path;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kind} {Path} [{Config}{(Size.Length > 0 ? " " + Size : "")}] {Scene} at {Time:0.000} s: {Detail}");
}
