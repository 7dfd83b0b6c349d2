using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The close of the ending screen, beside <see cref="SHowEnding"/>'s own sequence: once the
/// ending's third text is fully shown, <see cref="label"/> ("The End") fades in after
/// <see cref="waitSeconds"/>; from then on a tap fades <see cref="cover"/> to opaque and starts a
/// new game on the title (<see cref="NewGame.StartOver"/>). Taps before that do nothing.
/// </summary>
public sealed class TheEnd : Component
{
    /// <summary>The ending screen whose third text this waits for.</summary>
    public SHowEnding ending = null!;

    /// <summary>"The End" (and whatever is shown with it), transparent until its turn.</summary>
    public PanelGroup label = null!;

    /// <summary>A black cover faded in before the title; may be left empty (the title then comes at once).</summary>
    public PanelGroup? cover;

    /// <summary>Seconds between the third text being fully shown and "The End" beginning to appear.</summary>
    public float waitSeconds = 1.5f;

    /// <summary>Length of the fade-in of "The End", in seconds.</summary>
    public float fadeSeconds = 1.2f;

    /// <summary>Length of the fade to black before the title, in seconds.</summary>
    public float coverSeconds = 1f;

    private bool _waiting;
    private bool _leaving;

    /// <summary>"The End" is fully shown and a tap now starts over.</summary>
    public bool AcceptsTap { get; private set; }

    /// <summary>The tap that starts over has been taken: the picture is going.</summary>
    public bool Leaving => _leaving;

    protected override void OnCreate()
    {
        label.Alpha = 0f;
        if (cover is not null)
        {
            cover.Alpha = 0f;
            cover.BlocksInput = false;
        }
    }

    protected override void OnUpdate(float dt)
    {
        if (!_waiting && ending.text3 is { Alpha: >= 1f })
        {
            _waiting = true;
            Engine.Tweens.Delay(waitSeconds, () =>
                Engine.Tweens.Alpha(label, 1f, fadeSeconds).OnComplete(() => AcceptsTap = true), SceneObject);
            return;
        }
        if (AcceptsTap && !_leaving && Engine.Input.Tap)
        {
            _leaving = true;
            // The music fades out with the picture (over 1 s), rather than stopping when the
            // new game puts the kept music away.
            MusiqueManager.instance?.StopMusic();
            if (cover is null)
            {
                NewGame.StartOver(Engine);
                return;
            }
            Engine.Tweens.Alpha(cover, 1f, coverSeconds).OnComplete(() => NewGame.StartOver(Engine));
        }
    }
}
