using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The preferences that act on the engine rather than on the text views: volumes, full screen, the accessibility options and the language.</summary>
public static class PlayerEffects
{
    public static void Apply(Engine engine)
    {
        Preferences p = Player.Preferences;
        engine.Mix.MusicVolume = p.MusicVolume;
        engine.Mix.SoundVolume = p.SoundVolume;
        engine.Host.FullScreen = p.FullScreen;
        engine.Accessibility.HighContrast = p.HighContrast;
        engine.Accessibility.ReduceMotion = p.ReduceMotion;
        // A language the content has no table for is refused: the texts stay as they are.
        engine.Strings.SetLanguage(p.Language ?? engine.Strings.RunLanguage);
    }
}
