using System.Globalization;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A row of the preferences card: the preference named by <see cref="key"/>, its name in
/// <see cref="nameLabel"/> and its value in <see cref="valueLabel"/>. The row's arrows call
/// <see cref="Step"/>: a change applies at once and is written to the settings file.
/// </summary>
public sealed class PreferenceRow : Component
{
    /// <summary>A key of <see cref="Preferences.All"/>.</summary>
    public string key = "";

    public Label? nameLabel;
    public Label valueLabel = null!;

    private Preference? Preference => Preferences.Find(key);

    private long _shownVersion = -1;
    private string? _shownLanguage;

    /// <summary>
    /// A shown row follows what it shows at once: any preference changed (F11, another row, a
    /// file) or the language changed since it was last written.
    /// </summary>
    protected override void OnUpdate(float dt)
    {
        if (_shownVersion != Player.PreferencesVersion || _shownLanguage != Engine.Strings.Language)
        {
            Refresh();
        }
    }

    /// <summary>Shows the current value.</summary>
    public void Refresh()
    {
        _shownVersion = Player.PreferencesVersion;
        _shownLanguage = Engine.Strings.Language;
        if (Preference is not { } p)
        {
            return;
        }
        if (nameLabel is not null)
        {
            nameLabel.Text = GameText.NameOf(p).In(Engine);
        }
        PreferenceChoice choice = p.Choices[Player.Preferences[p]];
        valueLabel.Text = p == Preferences.ReadAloudChoice && PlayerEffects.Speech is null ? GameText.NoSpeech.In(Engine)
            : GameText.ChoiceOf(p, choice) is { } keyed ? keyed.In(Engine)
            : choice.Stored is double share ? GameText.Percent.In(Engine).Replace("{0}", Math.Round(share * 100).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : choice.Label;
    }

    /// <summary>
    /// The next choice (+1) or the previous one (−1). Lists of words go round; volumes stop at
    /// their ends.
    /// </summary>
    public void Step(int direction)
    {
        if (Preference is not { } p)
        {
            return;
        }
        int count = p.Choices.Count;
        int index = Player.Preferences[p] + Math.Sign(direction);
        index = p.Choices[0].Stored is double ? Math.Clamp(index, 0, count - 1) : (index % count + count) % count;
        Player.Preferences[p] = index;
        PlayerEffects.Apply(Engine);
        if (Player.SavePreferences() is { } problem)
        {
            Player.Tell(Engine, problem, GameText.PreferencesNotSaved);
        }
        Refresh();
    }
}
