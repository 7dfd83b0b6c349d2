namespace WhatFate.Platform;

/// <summary>
/// The platform's own speech, for players who have the game read aloud. <see cref="Say"/>
/// stops whatever is still being said and says the new text; <see cref="Stop"/> silences it.
/// Neither may block the frame.
/// </summary>
public interface ISpeech
{
    /// <param name="language">The text's language code ("en", "fr"): it picks the voice.</param>
    void Say(string text, string language);

    void Stop();
}
