using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A short notice over everything, for what the player must know at once: progress or
/// preferences that could not be written. Lives in the overlay scene <see cref="Scene"/>, which
/// <see cref="Player.Tell"/> opens the first time there is something to say. Shows
/// <see cref="Player.Notice"/> for <see cref="seconds"/> (also while the menu pauses the game),
/// then hides. It never takes a tap.
/// </summary>
public sealed class PlayerNotice : Component
{
    public const string Scene = "Notice";

    /// <summary>The card that holds the text; hidden in the scene data.</summary>
    public SceneObject card = null!;

    public Label text = null!;

    /// <summary>Text units per screen line of <see cref="text"/>.</summary>
    public int textUnits = 40;

    public float seconds = 6f;

    private long _shown = -1;
    private float _left;

    protected override void OnUpdate(float dt)
    {
        if (Player.NoticeVersion != _shown && Player.Notice is { } notice)
        {
            _shown = Player.NoticeVersion;
            text.Text = LineLayout.Break(notice.In(Engine), textUnits, untilFits: true);
            card.SetActive(true);
            _left = seconds;
            return;
        }
        if (_left > 0)
        {
            _left -= dt;
            if (_left <= 0)
            {
                card.SetActive(false);
            }
        }
    }
}
