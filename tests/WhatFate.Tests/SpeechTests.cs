/*
 * Covers reading aloud from both ends. The process tests start a program through SpeechProgram and
 * poll with WaitFor for the file it leaves behind. The game tests put a Recorder into the static
 * PlayerEffects.Speech, write settings and a timed input script to the temporary directory, play a
 * scene through HeadlessRun and then compare what the recorder was given. PlayerEffects.Speech,
 * Player and GameState outlive a single test, so each game run resets GameState first, and Dispose
 * clears the other two.
 */
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// Reading aloud: the speech program gets fixed arguments and the text on its standard input
/// (a stand-in records both), the real espeak-ng speaks a line into a WAV file, and in a run
/// with "Read aloud" on the lines and the focused controls are read, and the menu silences them.
/// </summary>
public sealed class SpeechTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so a recorder or
    /// preference set by one case does not reach the next.
    /// </summary>
    public void Dispose()
    {
        _dir.Dispose();
        PlayerEffects.Speech = null;
        Player.Reset();
    }

    /// <summary>
    /// Polls every 20 ms and gives up after 20 s without failing; the caller's next read or
    /// assertion is what reports a timeout.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_text_goes_on_standard_input_and_never_reaches_the_command_line()
    {
        string bin = Path.Combine(_dir.Path, "bin");
        Directory.CreateDirectory(bin);
        string args = Path.Combine(_dir.Path, "args"), stdin = Path.Combine(_dir.Path, "stdin");
        string standIn = Path.Combine(bin, "espeak-ng");
        // The order of the script's commands matters: cat returns only once its input is closed,
        // the arguments are written next, and the rename comes last. When the file stdin exists,
        // both records are therefore complete, and the test need wait for that one file only.
        File.WriteAllText(standIn, $"#!/bin/sh\ncat > '{stdin}.part'\nprintf '%s\\n' \"$@\" > '{args}'\nmv '{stdin}.part' '{stdin}'\n");
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        SpeechProgram speech = SpeechProgram.Find(bin)!;
        // Quotes, a command substitution, backticks, a pipe and a backslash would be altered by
        // any shell that parsed them, and the dash and accents would show a wrong encoding.
        const string text = "Lea. \"Quoi\" ; $(touch /tmp/x) `id` & | \\ — déjà";
        speech.Say(text, "fr");
        WaitFor(() => File.Exists(stdin));

        Assert.Equal(text, File.ReadAllText(stdin));
        // The script prints one argument per line, so three lines mean exactly three arguments,
        // with the text in none of them.
        Assert.Equal(["--stdin", "-v", "fr"], File.ReadAllLines(args));
    }

    [Fact]
    public void With_no_speech_program_there_is_none()
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "empty"));
        // On Windows and macOS the test passes without asserting anything.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Assert.Null(SpeechProgram.Find(Path.Combine(_dir.Path, "empty")));
        }
    }

    [SkippableFact]
    public void The_real_espeak_ng_speaks_a_line_into_a_wave_file()
    {
        Skip.IfNot(File.Exists("/usr/bin/espeak-ng"), "espeak-ng is not installed (.ci/run installs it)");
        string wav = Path.Combine(_dir.Path, "line.wav");
        SpeechProgram.ForEspeak("/usr/bin/espeak-ng", "-w", wav).Say("Hello, Lea. I am Aelia.", "en");
        // Existence alone is not enough, as the file appears before its sound is written; 10,000
        // bytes is far more than a WAV header.
        WaitFor(() => File.Exists(wav) && new FileInfo(wav).Length > 10_000);
        // A RIFF file opens with its tag in bytes 0 to 3, a size in bytes 4 to 7 and the form type
        // in bytes 8 to 11, so twelve bytes are enough.
        byte[] head = File.ReadAllBytes(wav)[..12];
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(head, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(head, 8, 4));
    }

    /// <summary>
    /// Keeps each text in the order of the Say calls and counts the stops; it drops the language,
    /// so these tests see the language only through the words themselves.
    /// </summary>
    private sealed class Recorder : ISpeech
    {
        public List<string> Said { get; } = new();
        public int Stops { get; private set; }

        public void Say(string text, string language) => Said.Add(text);

        public void Stop() => Stops++;
    }

    [Fact]
    public void A_run_with_read_aloud_reads_the_lines_and_the_focused_controls_and_the_menu_silences_them()
    {
        var voice = new Recorder();
        PlayerEffects.Speech = voice;
        string settings = _dir.File("settings.json", "{\"version\":1,\"readAloud\":true}");
        // Trace is on here because the last assertion looks for a speech line in the run's output.
        var options = new Options
        {
            Headless = true, Trace = true, Scene = "Street", Until = 12, SettingsFile = settings,
            InputFile = _dir.File("menu.input", "10 key Escape\n11 key Tab\n11.5 key Tab\n"),
        };
        var output = new StringWriter { NewLine = "\n" };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), output));

        // Index 0 also proves that nothing was spoken ahead of the scene's first line.
        Assert.StartsWith("Steve. Lea, you've been staring at that", voice.Said[0]);
        Assert.Contains("Resume", voice.Said);
        Assert.Contains("History", voice.Said);
        Assert.True(voice.Stops >= 1);
        Assert.Contains(" speech \"Resume\"", output.ToString());
    }

    [Fact]
    public void The_focus_ring_reads_a_preference_rows_name_with_its_value_on_its_arrows_and_its_pill()
    {
        var voice = new Recorder();
        PlayerEffects.Speech = voice;
        string settings = _dir.File("settings.json", "{\"version\":1,\"readAloud\":true}");
        var options = new Options
        {
            Headless = true, Scene = "Street", Until = 13, SettingsFile = settings,
            InputFile = _dir.File("menu.input", "10 key Escape\n10.5 click Menu/Screen/Main/Preferences\n11 key Tab\n11.5 key Tab\n12 key Tab\n"),
        };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), new StringWriter()));

        // The row's two arrows (the ring lands on each), then the pill of the row below.
        Assert.Equal(["Text speed, Normal", "Text speed, Normal", "Auto-advance, Off"], voice.Said.TakeLast(3));
    }

    /// <summary>A press that changes what the focused control says is heard: the row is read again, once.</summary>
    [Theory]
    // The pill of auto-advance, pressed.
    [InlineData("11 key Tab\n11.5 key Tab\n12 key Tab\n12.5 key Enter\n12.6 keyup Enter\n", new[] { "Auto-advance, Off", "Auto-advance, On" })]
    // The music volume's left arrow, pressed.
    [InlineData("11 key Tab\n11.5 key Tab\n11.6 key Tab\n11.7 key Tab\n12.5 key Enter\n12.6 keyup Enter\n", new[] { "Music volume, 100%", "Music volume, 90%" })]
    public void A_press_on_the_focused_control_is_heard_by_its_new_value(string keys, string[] said)
    {
        var voice = new Recorder();
        PlayerEffects.Speech = voice;
        string settings = _dir.File("settings.json", "{\"version\":1,\"readAloud\":true}");
        var options = new Options
        {
            Headless = true, Scene = "Street", Until = 13.5, SettingsFile = settings,
            InputFile = _dir.File("menu.input", "10 key Escape\n10.5 click Menu/Screen/Main/Preferences\n" + keys),
        };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), new StringWriter()));

        // The first of the two is read when Tab lands on the control, the second after Enter.
        // Reading the new value twice would fail too: the last two would then be "Auto-advance,
        // On" and "Auto-advance, On", with "Off" pushed out.
        Assert.Equal(said, voice.Said.TakeLast(2));
    }

    /// <summary>An icon button says its name, in the player's language, never the texts of the screen around it.</summary>
    [Theory]
    [InlineData("en", new[] { "Help", "Talk to Aelia", "Quit the app", "Menu" })]
    [InlineData("fr", new[] { "Aide", "Parler à Aelia", "Quitter l’appli", "Menu" })]
    public void An_icon_button_says_its_name(string language, string[] said)
    {
        var voice = new Recorder();
        PlayerEffects.Speech = voice;
        string settings = _dir.File("settings.json", "{\"version\":1,\"readAloud\":true}");
        // The taps fall at 6 to 13 s and the Tab presses at 22 to 30 s, which leaves two seconds
        // before the run ends at 32.
        var options = new Options
        {
            Headless = true, Scene = "App", Until = 32, SettingsFile = settings, Language = language,
            // Aelia's greeting read to its end, then the ring over the base screen: four worlds, the three buttons under them, the menu's.
            InputFile = _dir.File("app.input", string.Concat(Enumerable.Range(0, 8).Select(i => $"{6 + i} tap\n"))
                + string.Concat(Enumerable.Range(0, 9).Select(i => $"{22 + i} key Tab\n"))),
        };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), new StringWriter()));

        // Filtering drops the worlds and the story lines, and Distinct drops repeats, so this
        // compares the names in the order they were first heard. A missing name fails as well.
        Assert.Equal(said, voice.Said.Where(s => said.Contains(s)).Distinct());
        Assert.DoesNotContain(voice.Said, s => s.Contains(", Aelia", StringComparison.Ordinal));
    }

    [Fact]
    public void The_focus_ring_reads_a_commands_name_with_its_keys_and_the_wait_for_a_new_one()
    {
        var voice = new Recorder();
        PlayerEffects.Speech = voice;
        string settings = _dir.File("settings.json", "{\"version\":1,\"readAloud\":true}");
        var options = new Options
        {
            Headless = true, Scene = "Street", Until = 13, SettingsFile = settings,
            InputFile = _dir.File("menu.input", "10 key Escape\n10.5 click Menu/Screen/Main/Preferences\n11 click Menu/Screen/Preferences/Pages/Controls\n"
                + "11.5 key Tab\n12 key Enter\n12.1 keyup Enter\n"),
        };
        GameState.Reset();
        Assert.Equal(0, HeadlessRun.Run(options, GameSetup.Content(null), new StringWriter()));

        // Tab at 11.5 s reads the command with its keys; Enter at 12 s starts the wait, whose
        // prompt takes the place of the keys. Nothing is pressed after that, so the prompt is
        // still the last thing said when the run ends, and the release of Enter has added nothing.
        Assert.Equal(["Tap, Space A", "Tap, Press a key or a button Esc cancels"], voice.Said.TakeLast(2));
    }
}
