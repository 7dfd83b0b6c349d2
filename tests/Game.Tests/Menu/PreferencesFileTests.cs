namespace WhatFate.Game.Tests.Menu;

public sealed class PreferencesFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whatfate-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf => Path.Combine(_dir, PreferencesFile.FileName);

    [Fact]
    public void Every_preference_survives_a_write_and_a_read()
    {
        var prefs = new Preferences
        {
            TextSpeed = TextSpeed.Fast, AutoForward = true, MusicVolume = 0.3f, SoundVolume = 0f,
            VoiceBlips = false, FullScreen = true, LargeText = true,
        };
        Assert.Null(PreferencesFile.Save(PathOf, prefs));

        Preferences read = PreferencesFile.Load(PathOf, out string? warning);

        Assert.Null(warning);
        Assert.All(Preferences.All, p => Assert.Equal(prefs[p], read[p]));
        Assert.Equal(0.3f, read.MusicVolume, 3);
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));
    }

    [Fact]
    public void No_file_is_the_defaults_with_no_warning_and_nothing_written()
    {
        Preferences read = PreferencesFile.Load(PathOf, out string? warning);
        Assert.Null(warning);
        Assert.All(Preferences.All, p => Assert.Equal(p.DefaultIndex, read[p]));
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
        File.WriteAllText(PathOf, text);

        Preferences read = PreferencesFile.Load(PathOf, out string? warning);

        Assert.NotNull(warning);
        Assert.DoesNotContain('\n', warning);
        Assert.Contains(says, warning);
        Assert.Equal(fastKept ? TextSpeed.Fast : TextSpeed.Normal, read.TextSpeed);
        Assert.Equal(1f, read.MusicVolume);
        Assert.True(read.VoiceBlips);
        Assert.False(read.LargeText);
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferencesFile.FileName + ".broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // The good file written in its place reads back cleanly, with what was right.
        Preferences again = PreferencesFile.Load(PathOf, out string? second);
        Assert.Null(second);
        Assert.Equal(read.TextSpeed, again.TextSpeed);
    }

    [Fact]
    public void A_volume_between_steps_takes_the_nearest_and_unknown_keys_are_passed_over()
    {
        File.WriteAllText(PathOf, """{ "version": 1, "musicVolume": 0.46, "fromANewerGame": true }""");
        Preferences read = PreferencesFile.Load(PathOf, out string? warning);
        Assert.Null(warning);
        Assert.Equal(0.5f, read.MusicVolume, 3);
    }
}
