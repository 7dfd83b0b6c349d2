using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The preferences that act on the engine rather than on the text views: volumes, full screen, the accessibility options and the language.</summary>
public static class PlayerEffects
{
    /// <summary>The platform's speech, when the program found one (null: "Read aloud" has nothing to read with).</summary>
    public static ISpeech? Speech { get; set; }

    public static void Apply(Engine engine)
    {
        Preferences p = Player.Preferences;
        engine.Mix.MusicVolume = p.MusicVolume;
        engine.Mix.SoundVolume = p.SoundVolume;
        engine.Host.FullScreen = p.FullScreen;
        engine.Accessibility.HighContrast = p.HighContrast;
        engine.Accessibility.ReduceMotion = p.ReduceMotion;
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
