using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Turns the travel stage to night for the night journey, which it only watches: while the stage
/// says it is on the night journey (<see cref="Travel.Night"/>), the <see cref="night"/> pictures
/// are shown at full opacity, and otherwise kept transparent. They are faded by opacity only, so a
/// day journey never shows them and the trace of objects is unchanged.
/// </summary>
public sealed class NightStage : Component
{
    /// <summary>The travel stage whose journeys this watches.</summary>
    public Travel travel = null!;

    /// <summary>The night pictures (the night sky, the night strip), each with a panel group.</summary>
    public List<PanelGroup> night = new();

    /// <summary>The stage shows the night.</summary>
    public bool IsNight { get; private set; }

    protected override void OnUpdate(float dt)
    {
        IsNight = travel.Night;
        float alpha = IsNight ? 1f : 0f;
        foreach (PanelGroup picture in night)
        {
            picture.Alpha = alpha;
        }
    }
}
