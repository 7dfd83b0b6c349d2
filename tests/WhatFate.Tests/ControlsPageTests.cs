using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The controls page as a player uses it, in headless runs of the street: a command's button
/// waits for the next key, Esc cancels the wait (and does not leave the page), the key pressed
/// becomes the command's and is kept in the settings file, and in the next run the new key acts
/// where the old one does nothing.
/// </summary>
public sealed class ControlsPageTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        Player.Reset();
    }

    private string Trace(string input, double until, string? settings = null)
    {
        var options = new Options
        {
            Headless = true, Trace = true, Scene = "Street", Until = until, SettingsFile = settings,
            InputFile = input.Length == 0 ? null : _dir.File("controls.input", input),
        };
        var output = new StringWriter { NewLine = "\n" };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), output));
        return output.ToString();
    }

    private const string ToControls = "3 key Escape\n3.5 click Menu/Screen/Main/Preferences\n4 click Menu/Screen/Preferences/Pages/Controls\n";

    [Fact]
    public void A_key_pressed_on_the_page_becomes_the_taps_Esc_cancels_and_the_next_run_taps_with_it()
    {
        string settings = Path.Combine(_dir.Path, "settings.json");
        string trace = Trace(ToControls
            + "4.5 click Menu/Screen/Controls/Rows/tap/Keys\n5 key Escape\n5.1 keyup Escape\n"
            + "5.5 click Menu/Screen/Controls/Rows/tap/Keys\n6 key T\n6.1 keyup T\n", 7, settings);

        Assert.Contains("4.517 text Menu/Screen/Controls/Rows/tap/Keys/Value \"Press a key or a button\\nEsc cancels\"", trace);
        // Esc gave the keys back and left the menu on the page.
        Assert.Contains("5.000 text Menu/Screen/Controls/Rows/tap/Keys/Value \"Space\\nA\"", trace);
        Assert.DoesNotContain("hide Menu/Screen/Controls", trace[trace.IndexOf("4.017 ", StringComparison.Ordinal)..]);
        Assert.Contains("6.000 text Menu/Screen/Controls/Rows/tap/Keys/Value \"T\\nA\"", trace);
        Preferences written = PreferencesFile.Load(settings, out string? warning);
        Assert.Null(warning);
        Assert.Equal([Key.T], written.Controls.Keys(Command.Tap));

        // The next run: T taps as Space did; Space, bound to nothing now, does nothing.
        string tapped = Trace("5 key Space\n", 8);
        string untouched = Trace("", 8);
        Assert.NotEqual(untouched, tapped);
        Assert.Equal(tapped, Trace("5 key T\n", 8, settings));
        Assert.Equal(untouched, Trace("5 key Space\n", 8, settings));
    }

    [Fact]
    public void A_key_another_command_had_is_swapped_and_Defaults_puts_them_back()
    {
        string settings = Path.Combine(_dir.Path, "settings.json");
        string trace = Trace(ToControls + "4.5 click Menu/Screen/Controls/Rows/tap/Keys\n5 key M\n5.1 keyup M\n", 6, settings);
        Assert.Contains("5.000 text Menu/Screen/Controls/Rows/mute/Keys/Value \"Space\\n—\"", trace);
        Preferences written = PreferencesFile.Load(settings, out _);
        Assert.Equal([Key.M], written.Controls.Keys(Command.Tap));
        Assert.Equal([Key.Space], written.Controls.Keys(Command.Mute));

        Trace(ToControls + "4.5 click Menu/Screen/Controls/Buttons/Defaults\n", 5, settings);
        Assert.True(PreferencesFile.Load(settings, out _).Controls.IsDefault);
    }

    /// <summary>Autoplay with the keyboard presses the player's keys: with others bound, it plays the story through on them alone.</summary>
    [Fact]
    public void Autoplay_plays_through_on_the_keys_the_player_bound()
    {
        string settings = _dir.File("settings.json",
            """{ "version": 1, "controls": { "tap": { "keys": ["T"] }, "press": { "keys": ["P"] }, "focusNext": { "keys": ["N", "Down", "Right"] } } }""");
        string record = Path.Combine(_dir.Path, "played.input");
        var options = new Options
        {
            Headless = true, Autoplay = true, AutoplayWith = Autoplay.Style.Keyboard, SettingsFile = settings, Record = record,
        };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), new StringWriter()));

        string[] keys = File.ReadAllLines(record).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')[^1]).Distinct().Order().ToArray();
        Assert.Equal(["N", "P", "T"], keys);
    }
}
