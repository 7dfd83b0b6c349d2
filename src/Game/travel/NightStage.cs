using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Turns the travel stage to night for the night journey, which it only watches: while the head
/// is hidden and the caption reads <see cref="nightCaption"/> ("The next morning..."), the
/// <see cref="night"/> pictures are shown at full opacity, and otherwise kept transparent. They are
/// faded by opacity only, so a day journey never shows them and the trace of objects is unchanged.
/// </summary>
public sealed class NightStage : Component
{
    /// <summary>The stage's caption.</summary>
    public Label caption = null!;

    /// <summary>Lea's travelling head; the night journey hides it until its load is done.</summary>
    public SceneObject head = null!;

    /// <summary>The night pictures (the night sky, the night strip), each with a panel group.</summary>
    public List<PanelGroup> night = new();

    /// <summary>The caption of the night journey.</summary>
    public string nightCaption = "The next morning...";

    /// <summary>The stage shows the night.</summary>
    public bool IsNight { get; private set; }

    protected override void OnUpdate(float dt)
    {
        IsNight = !head.ActiveSelf && caption.Text == nightCaption;
        float alpha = IsNight ? 1f : 0f;
        foreach (PanelGroup picture in night)
        {
            picture.Alpha = alpha;
        }
    }
}
