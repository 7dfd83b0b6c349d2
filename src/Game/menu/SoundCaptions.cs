using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>One caption of <see cref="SoundCaptions"/>: the clip it tells of, and its words.</summary>
public sealed class SoundCaption
{
    /// <summary>The clip's name, as scene data names clips (content/audio/NAME).</summary>
    public string clip = "";

    public string text = "";
}

/// <summary>
/// Sound captions, for players who do not hear the game: when a clip that tells something
/// begins (the phone's ring, the music starting where it marks a change), its caption shows in
/// <see cref="label"/> for a few seconds, fading in and out through <see cref="group"/>. The
/// captions are scene data, one per clip; clips with none (the voices' blips) show nothing. The
/// scene that holds it is opened only while the preference is on.
/// </summary>
public sealed class SoundCaptions : Component
{
    public List<SoundCaption> captions = new();
    public Label label = null!;
    public PanelGroup group = null!;

    /// <summary>How long a caption stays, in seconds, between its fades.</summary>
    public float holdSeconds = 3f;

    private readonly SequenceSlot _showing = new();

    protected override void OnCreate()
    {
        group.Alpha = 0f;
        Engine.Accessibility.SoundPlayed += OnSound;
    }

    protected override void OnDestroy() => Engine.Accessibility.SoundPlayed -= OnSound;

    private void OnSound(string clip)
    {
        SoundCaption? caption = captions.Find(c => c.clip == clip);
        if (caption is null || !Player.Preferences.SoundCaptions)
        {
            return;
        }
        label.Text = caption.text;
        _showing.Run(Engine.Tweens.Sequence(SceneObject)
            .Then(() => Engine.Tweens.Alpha(group, 1f, 0.2f))
            .Wait(holdSeconds)
            .Then(() => Engine.Tweens.Alpha(group, 0f, 0.5f)));
    }
}
