using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The preferences that act on the engine rather than on the text views: the controls' bindings, volumes, full screen, the accessibility options and the language.</summary>
public static class PlayerEffects
{
    /// <summary>The platform's speech, when the program found one (null: "Read aloud" has nothing to read with).</summary>
    public static ISpeech? Speech { get => _speech; set => _speech = value; }

    [ThreadStatic]
    private static ISpeech? _speech;

    /// <summary>The overlay scene of the sound captions.</summary>
    public const string CaptionsScene = "Captions";

    // The engines whose captions' overlay has been asked for.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, string> CaptionsAsked = new();

    public static void Apply(Engine engine)
    {
        Preferences p = Player.Preferences;
        engine.Input.Bindings = p.Controls;
        engine.Mix.MusicVolume = p.MusicVolume;
        engine.Mix.SoundVolume = p.SoundVolume;
        engine.Host.FullScreen = p.FullScreen;
        engine.Accessibility.HighContrast = p.HighContrast;
        engine.Accessibility.ReduceMotion = p.ReduceMotion;
        engine.Accessibility.TextScale = p.TextScale;
        // The captions' overlay is opened the first time they are asked for; it stays (hidden
        // captions show nothing), so a run without them never has it.
        if (p.SoundCaptions && !CaptionsAsked.TryGetValue(engine, out _) && engine.Content.ResolveScene(CaptionsScene, out _) is not null)
        {
            CaptionsAsked.Add(engine, CaptionsScene);
            engine.Scenes.LoadScene(CaptionsScene, LoadMode.Overlay);
        }
        ISpeech? voice = p.ReadAloud ? Speech : null;
        if (!ReferenceEquals(voice, engine.Accessibility.Voice))
        {
            engine.Accessibility.Voice?.Stop();
            engine.Accessibility.Voice = voice;
        }
        // A language the content has no table for is refused: the texts stay as they are.
        engine.Strings.SetLanguage(p.Language ?? engine.Strings.RunLanguage);
    }
}
