using System.Globalization;

namespace WhatFate.Audit;

/// <summary>The player's settings the audit runs the game with (everything else at its default).</summary>
public sealed record AuditSetting(string Name, bool HighContrast = false, bool LargeText = false, bool ReduceMotion = false)
{
    public static readonly IReadOnlyList<AuditSetting> All =
    [
        new("default"),
        new("high-contrast", HighContrast: true),
        new("large-text", LargeText: true),
        new("reduce-motion", ReduceMotion: true),
        new("high-contrast+large-text", HighContrast: true, LargeText: true),
    ];

    /// <summary>The same setting with normal text: what large text's letters are compared against.</summary>
    public AuditSetting? NormalText => !LargeText ? null : All.First(s => s.HighContrast == HighContrast && !s.LargeText && !s.ReduceMotion);
}

/// <summary>A language and a setting: one run of the game.</summary>
public sealed record AuditConfig(string Language, AuditSetting Setting)
{
    public string Name => Language + " " + Setting.Name;
}

/// <summary>
/// A window size. The draw list is the same at every size (the reference screen is letterboxed
/// into the window), so a frame is listed once and judged at each size: what changes is how many
/// pixels a reference unit is.
/// </summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public static readonly IReadOnlyList<WindowSize> All = [new(540, 960), new(360, 640), new(1600, 900)];

    public float PixelsPerUnit => MathF.Min(Width / Platform.UiLayout.ReferenceWidth, Height / Platform.UiLayout.ReferenceHeight);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
