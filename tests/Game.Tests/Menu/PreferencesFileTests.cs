/*
 * Checks how preferences, controls included, pass through PreferencesFile.Save and Load against a
 * real file on disk. Tests either save a Preferences object or write raw JSON, then load it and
 * compare both the values and the out warning, which is null when the file was acceptable. A bad
 * file must also leave exactly one ".broken-" copy beside a readable replacement, so several tests
 * inspect the folder as well as the result. xUnit builds a new instance for each test and each
 * data row, so no case sees another's files.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Menu;

public sealed class PreferencesFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whatfate-prefs-").FullName;

    /// <summary>
    /// The folder goes with its contents, since Load may have added set-aside copies whose names
    /// the test does not choose.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf => Path.Combine(_dir, PreferencesFile.FileName);

    [Fact]
    public void Every_preference_survives_a_write_and_a_read()
    {
        // Text speed, music volume, voice blips and large text are set away from the defaults that
        // the broken-file test asserts, so a Load that merely returned fresh preferences would
        // fail here.
        var prefs = new Preferences
        {
            TextSpeed = TextSpeed.Fast, AutoForward = true, MusicVolume = 0.3f, SoundVolume = 0f,
            VoiceBlips = false, FullScreen = true, LargeText = true,
        };
        // One command gets a new key, another a new pad button, so both halves of the bindings
        // have a change to carry through the file.
        prefs.Controls.Set(Command.Tap, Key.T);
        prefs.Controls.Set(Command.Menu, PadButton.X);
        prefs.Controls.Set(Command.FocusNext, Key.Up);
        // Save reports its outcome by return value: null is the success case, so a failed write
        // shows here and not as a puzzling mismatch after Load.
        Assert.Null(PreferencesFile.Save(PathOf, prefs));

        Preferences read = PreferencesFile.Load(PathOf, out string? warning);

        Assert.Null(warning);
        // The indexer gives a preference's step index, the same measure as DefaultIndex, so this
        // compares chosen steps; the next assertion checks the actual volume to three decimals.
        Assert.All(Preferences.All, p => Assert.Equal(prefs[p], read[p]));
        Assert.Equal(0.3f, read.MusicVolume, 3);
        Assert.All(Bindings.All, c => Assert.Equal(prefs.Controls.Keys(c), read.Controls.Keys(c)));
        Assert.All(Bindings.All, c => Assert.Equal(prefs.Controls.Pads(c), read.Controls.Pads(c)));
        // Setting a key replaces the command's list: Tap comes back with T alone, not T beside its
        // default keys.
        Assert.Equal([Key.T], read.Controls.Keys(Command.Tap));
        // A clean read must not set the file aside.
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));
    }

    [Fact]
    public void No_file_is_the_defaults_with_no_warning_and_nothing_written()
    {
        Preferences read = PreferencesFile.Load(PathOf, out string? warning);
        Assert.Null(warning);
        Assert.All(Preferences.All, p => Assert.Equal(p.DefaultIndex, read[p]));
        // Loading a missing file must not create one.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    /// <summary>A broken file: what was right is kept, what was wrong is the default, one warning, and the file is kept aside.</summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON", false)]
    [InlineData("[1, 2]", "does not hold a JSON object", false)]
    [InlineData("""{ "version": 2, "textSpeed": "fast" }""", "another version", false)]
    [InlineData("""{ "version": 1, "textSpeed": "fast", "musicVolume": 1.5 }""", "\"musicVolume\" is 1.5", true)]
    [InlineData("""{ "version": 1, "textSpeed": "fast", "voiceBlips": "yes" }""", "\"voiceBlips\" is \"yes\"", true)]
    [InlineData("""{ "version": 1, "textSpeed": "fast", "textSize": "huge" }""", "\"textSize\" is \"huge\"", true)]
    [InlineData("""{ "version": 1, "textSpeed": "fast", "soundVolume": -0.1 }""", "\"soundVolume\" is -0.1", true)]
    [InlineData("", "empty", false)]
    [InlineData("""{"version":1,"textSpeed":"\ud800"}""", "\"textSpeed\" is \"\\ud800\"", false)]
    public void A_broken_file_gives_defaults_for_what_is_wrong_one_warning_and_is_kept_aside(string text, string says, bool fastKept)
    {
        // The text goes in raw, bypassing Save, because Save could not produce these faults.
        File.WriteAllText(PathOf, text);

        Preferences read = PreferencesFile.Load(PathOf, out string? warning);

        Assert.NotNull(warning);
        // However many faults there are, the message has to stay on a single line.
        Assert.DoesNotContain('\n', warning);
        Assert.Contains(says, warning);
        Assert.Equal(fastKept ? TextSpeed.Fast : TextSpeed.Normal, read.TextSpeed);
        // In each row these three preferences are either absent or wrong, so their defaults hold
        // whichever fault is tested.
        Assert.Equal(1f, read.MusicVolume);
        Assert.True(read.VoiceBlips);
        Assert.False(read.LargeText);
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferencesFile.FileName + ".broken-*"));
        // The copy must hold the player's text unchanged, faults included, so nothing is lost by
        // replacing the file.
        Assert.Equal(text, File.ReadAllText(aside));
        // The good file written in its place reads back cleanly, with what was right.
        Preferences again = PreferencesFile.Load(PathOf, out string? second);
        // Without a good replacement, this second load would warn again.
        Assert.Null(second);
        Assert.Equal(read.TextSpeed, again.TextSpeed);
    }

    [Fact]
    public void A_volume_between_steps_takes_the_nearest_and_unknown_keys_are_passed_over()
    {
        File.WriteAllText(PathOf, """{ "version": 1, "musicVolume": 0.46, "fromANewerGame": true }""");
        Preferences read = PreferencesFile.Load(PathOf, out string? warning);
        Assert.Null(warning);
        // 0.46 is 0.04 from 0.5 and further from any lower step, so it goes up. Neither the
        // rounding nor the unknown key draws a warning.
        Assert.Equal(0.5f, read.MusicVolume, 3);
    }

    /// <summary>
    /// Controls the file gets wrong keep their defaults, and only those: the good command beside
    /// them (the mute on P) and the other preferences are read. A command the game does not know
    /// is passed over with no warning, as an unknown preference is.
    /// </summary>
    [Theory]
    [InlineData("""{ "tap": { "keys": ["Hyper"] } }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": { "keys": "Space" } }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": { "keys": ["1"] } }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": { "keys": [7] } }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": { "pad": ["Turbo"] } }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": ["Space"] }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": { "keys": ["PageDown"] } }""", "\"controls.tap\"")]
    [InlineData("""{ "tap": { "keys": ["T", "T"] } }""", "\"controls.tap\"")]
    // H is the history's, which the file leaves at its defaults.
    [InlineData("""{ "tap": { "keys": ["H"] } }""", "\"controls.tap\"")]
    [InlineData("""{ "jump": { "keys": ["J"] } }""", null)]
    public void Broken_controls_keep_their_defaults_and_only_those(string controls, string? says)
    {
        // The mute binding is inserted before the last closing brace, which ends the controls
        // object: { "tap": ["Space"] } becomes { "tap": ["Space"] , "mute": { "keys": ["P"] } }.
        // With $$, only doubled braces interpolate, so the single ones stay JSON.
        string text = $$"""{ "version": 1, "textSpeed": "fast", "controls": {{controls.Insert(controls.LastIndexOf('}'), ", \"mute\": { \"keys\": [\"P\"] } ")}} }""";
        File.WriteAllText(PathOf, text);

        Preferences read = PreferencesFile.Load(PathOf, out string? warning);

        if (says is null)
        {
            Assert.Null(warning);
        }
        else
        {
            Assert.Contains(says, warning);
            // The valid neighbour must not be blamed along with the faulty command.
            Assert.DoesNotContain("controls.mute", warning);
        }
        // Keys and pads are both checked although a row spoils just one of them: a fault in either
        // leaves the command with both defaults.
        Assert.Equal(Bindings.DefaultKeys(Command.Tap), read.Controls.Keys(Command.Tap));
        Assert.Equal(Bindings.DefaultPads(Command.Tap), read.Controls.Pads(Command.Tap));
        Assert.Equal([Key.P], read.Controls.Keys(Command.Mute));
        Assert.Equal(TextSpeed.Fast, read.TextSpeed);
    }

    [Fact]
    public void Controls_that_are_not_an_object_are_all_the_defaults()
    {
        File.WriteAllText(PathOf, """{ "version": 1, "controls": ["tap"] }""");
        Preferences read = PreferencesFile.Load(PathOf, out string? warning);
        // When the section itself has the wrong shape, the warning names "controls" and not a
        // command inside it.
        Assert.Contains("\"controls\" is", warning);
        Assert.True(read.Controls.IsDefault);
    }
}
