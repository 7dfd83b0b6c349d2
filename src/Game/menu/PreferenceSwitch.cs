using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Shows one of two objects by an on-off preference: <see cref="whenOn"/> while it is on,
/// <see cref="whenOff"/> while it is off (the warp card tells of a tap instead of a hold when
/// the hold toggles). Both are ordinary scene data, keyed and translated like any text; with
/// the preference at its default nothing is switched.
/// </summary>
public sealed class PreferenceSwitch : Component
{
    /// <summary>The preference's key in the settings file, e.g. "holdToToggle".</summary>
    public string preference = "";

    public SceneObject? whenOn;
    public SceneObject? whenOff;

    private long _seen = -1;

    // Created with its object's first showing: the right one is shown from that very frame.
    protected override void OnCreate() => Follow();

    protected override void OnUpdate(float dt) => Follow();

    private void Follow()
    {
        if (_seen == Player.PreferencesVersion || Preferences.Find(preference) is not { } p)
        {
            return;
        }
        _seen = Player.PreferencesVersion;
        bool on = Player.Preferences[p] == 1;
        if (whenOn is not null && whenOn.ActiveSelf != on)
        {
            whenOn.SetActive(on);
        }
        if (whenOff is not null && whenOff.ActiveSelf == on)
        {
            whenOff.SetActive(!on);
        }
    }
}
