using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>The preferences that act on the engine rather than on the text views: volumes, full screen and the accessibility options.</summary>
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
    }
}
