using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A row of the controls page: the command named by <see cref="command"/> ("tap", "focusNext"),
/// its name in <see cref="nameLabel"/>, and in <see cref="valueLabel"/> its keys on one line and
/// its pad buttons on the next. The row's button calls <see cref="Listen"/>: the next key or pad
/// button pressed becomes the command's first (see <see cref="Bindings.Set(Command, Key)"/>: a key
/// another command had is swapped), Esc or a click leaves it as it was. A change applies at once
/// and is written to the settings file.
/// </summary>
public sealed class ControlRow : Component
{
    /// <summary>A command's name in the settings file ("tap", "focusNext").</summary>
    public string command = "";

    public Label? nameLabel;
    public Label valueLabel = null!;

    private KeyCatch? _waiting;
    private long _shownVersion = -1;
    private string? _shownLanguage;

    /// <summary>The row's command, or null for a name the game does not know.</summary>
    public Command? Command => Bindings.All.Where(c => PreferencesFile.NameOf(c) == command).Select(c => (Command?)c).FirstOrDefault();

    /// <summary>The row waits for a key or a pad button.</summary>
    public bool Waiting => _waiting is not null && ReferenceEquals(Engine.Input.Catch, _waiting);

    protected override void OnUpdate(float dt)
    {
        Bindings bindings = Player.Preferences.Controls;
        if (_shownVersion != bindings.Version || _shownLanguage != Engine.Strings.Language)
        {
            Refresh();
        }
        if (_waiting is not null && !Waiting)
        {
            // Another row took the wait.
            _waiting = null;
            Refresh();
        }
    }

    /// <summary>Shows the command's keys and buttons, or what to do while the row waits.</summary>
    public void Refresh()
    {
        Bindings bindings = Player.Preferences.Controls;
        _shownVersion = bindings.Version;
        _shownLanguage = Engine.Strings.Language;
        if (Command is not { } c)
        {
            return;
        }
        if (nameLabel is not null)
        {
            nameLabel.Text = ControlNames.Of(c).In(Engine);
        }
        if (Waiting)
        {
            valueLabel.Text = GameText.PressNewKey.In(Engine);
            return;
        }
        var keys = bindings.Keys(c).Select(k => ControlNames.Of(k, Engine)).ToList();
        // Shift with the first key of the next button steps back (Shift+Tab).
        if (c == Platform.Command.FocusBack && bindings.Keys(Platform.Command.FocusNext) is [Key first, ..])
        {
            keys.Insert(0, ControlNames.WithShift.In(Engine).Replace("{0}", ControlNames.Of(first, Engine), StringComparison.Ordinal));
        }
        string pads = string.Join(", ", bindings.Pads(c).Select(b => ControlNames.Of(b, Engine)));
        valueLabel.Text = (keys.Count > 0 ? string.Join(", ", keys) : ControlNames.None) + "\n" + (pads.Length > 0 ? pads : ControlNames.None);
    }

    /// <summary>The next key or pad button pressed becomes the command's; Esc or a click cancels.</summary>
    public void Listen()
    {
        if (Command is not { } c)
        {
            return;
        }
        _waiting = new KeyCatch((key, button) => Caught(c, key, button));
        Engine.Input.Catch = _waiting;
        // Refreshed, the row says what it waits for: read aloud reads it again (the focus ring does).
        Refresh();
    }

    private void Caught(Command c, Key? key, PadButton? button)
    {
        _waiting = null;
        Bindings bindings = Player.Preferences.Controls;
        long before = bindings.Version;
        if (key is { } k)
        {
            bindings.Set(c, k);
        }
        else if (button is { } b)
        {
            bindings.Set(c, b);
        }
        if (bindings.Version != before && Player.SavePreferences() is { } problem)
        {
            Player.Tell(Engine, problem, GameText.PreferencesNotSaved);
        }
        Refresh();
    }
}

/// <summary>The controls page's Defaults: every command back to its keys and buttons of the controls table, and the file written.</summary>
public sealed class ControlsPage : Component
{
    public void Defaults()
    {
        Engine.Input.Catch = null;
        Player.Preferences.Controls.Reset();
        if (Player.SavePreferences() is { } problem)
        {
            Player.Tell(Engine, problem, GameText.PreferencesNotSaved);
        }
    }
}
