/*
 * Checks the command line by its exit code, its output and its error text. Many cases call Cli.Run
 * in this process with string writers; those about signals, closed streams or a file size limit
 * start the program as a process of its own, and some drive a GameHost directly to watch autoplay
 * and notices. Content is either small scenes written to a temporary folder or the game's own.
 * Signals aside, the codes seen are 0 for success, 1 for faults in the content or a story not
 * finished, 2 for bad arguments or input and 3 for output that could not be written.
 */
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>Throws at its scene start: an error the program does not expect.</summary>
public sealed class Crash : Component
{
    protected override void OnStart() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>
/// Each test gets its own instance, and so its own temporary folder, which Dispose removes. Where a
/// test asserts that the folder is empty or holds one file, nothing else may be written to it.
/// </summary>
public sealed class CliTests : IDisposable
{
    /// <summary>
    /// A small scene without faults, for tests that need valid content but do not care what it
    /// shows.
    /// </summary>
    private const string Clean = """{ "objects": [ { "name": "Hello", "components": [ { "type": "LogLine", "text": "hi" } ] } ] }""";
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Built with this test assembly so that scene data can name the Crash component. Calls that
    /// leave the registry out run with the program's default one.
    /// </summary>
    private static readonly ComponentRegistry WithCrash = new(typeof(Crash).Assembly);

    /// <summary>
    /// Runs the program in this process and catches both streams apart. The line ending is fixed to
    /// a bare newline so that the expected texts are the same on each platform.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        int code = Cli.Run(args, output, error, WithCrash);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Writes each scene as content/scenes/NAME.json and returns the content folder, ready to be
    /// the value of --content.
    /// </summary>
    private string Content(params (string Name, string Json)[] scenes)
    {
        foreach ((string name, string json) in scenes)
        {
            _dir.File($"content/scenes/{name}.json", json);
        }
        // Makes the scenes folder even when no scene is given; if it is already there the call
        // does nothing.
        Directory.CreateDirectory(System.IO.Path.Combine(_dir.Path, "content", "scenes"));
        return System.IO.Path.Combine(_dir.Path, "content");
    }

    [Fact]
    public void Check_on_clean_content_exits_0()
    {
        var (code, output, _) = Run("--check", "--content", Content(("A", Clean), ("B", Clean)));
        Assert.Equal(0, code);
        Assert.Equal("content is clean: 2 scenes\n", output);
    }

    /// <summary>
    /// Renaming an object breaks each reference that goes through it. The check must fold these
    /// into one fault that gives the likely name and, in the first row, counts the 4 other
    /// references.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Progress\"", "\"name\": \"Progres\"", "the scene holds no object 'Progress' (did you mean 'Progres'?) (4 more references go through it)")]
    [InlineData("\"name\": \"Screen\"", "\"name\": \"Scren\"", "the scene holds no object 'Screen' (did you mean 'Scren'?)")]
    public void One_misspelt_name_in_the_menu_is_one_fault(string name, string typo, string says)
    {
        string content = _dir.CopyOfContent();
        string menu = System.IO.Path.Combine(content, "scenes", "Menu.json");
        string text = File.ReadAllText(menu);
        // Without this, a menu in which the name has changed would leave the replacement without
        // effect and the failure hard to read.
        Assert.Contains(name, text);
        File.WriteAllText(menu, text.Replace(name, typo, StringComparison.Ordinal));
        var output = new StringWriter { NewLine = "\n" };
        int code = Cli.Run(["--check", "--content", content], output, new StringWriter());
        Assert.Equal(1, code);
        string[] lines = output.ToString().TrimEnd('\n').Split('\n');
        // One line for the fault and one for the summary; a second report of the same misspelling
        // would make it three.
        Assert.Equal(2, lines.Length);
        Assert.Contains(says, lines[0]);
        Assert.StartsWith("1 fault(s)", lines[1]);
    }

    /// <summary>
    /// A is clean, B has two faults in one object and C is cut off in the middle of its JSON.
    /// Neither the first fault of B nor the unreadable C may stop the check, and the summary counts
    /// all 3 scenes, the clean one included.
    /// </summary>
    [Fact]
    public void Check_lists_every_fault_of_every_scene_and_exits_1()
    {
        string content = Content(
            ("A", Clean),
            ("B", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" }, { "type": "Label", "fontSize": "big" } ] } ] }"""),
            ("C", "{ \"objects\": ["));
        var output = new StringWriter { NewLine = "\n" };
        int code = Cli.Run(["--check", "--content", content], output, new StringWriter());
        Assert.Equal(1, code);
        string[] lines = output.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("content/scenes/B.json: $.objects[0].components[0].type: unknown component type 'Nope'", lines[0]);
        Assert.Equal("content/scenes/B.json: $.objects[0].components[1].fontSize: expected a number, found the string \"big\"", lines[1]);
        Assert.StartsWith("content/scenes/C.json: $: malformed JSON", lines[2]);
        Assert.Equal("3 fault(s) in 3 scenes", lines[3]);
    }

    [Fact]
    public void The_whole_corpus_of_broken_scenes_fails_the_check_with_every_expected_fault()
    {
        string corpus = System.IO.Path.Combine(AppContext.BaseDirectory, "Corpus");
        int expected = 0;
        Directory.CreateDirectory(System.IO.Path.Combine(_dir.Path, "content", "scenes"));
        foreach (string file in Directory.EnumerateFiles(corpus, "*.json"))
        {
            string text = File.ReadAllText(file);
            // Each broken scene states its own faults in lines that begin with "// expect: ", one
            // line for each fault, so a scene added to the corpus raises the expected total by
            // itself.
            expected += text.Split('\n').Count(l => l.StartsWith("// expect: ", StringComparison.Ordinal));
            File.Copy(file, System.IO.Path.Combine(_dir.Path, "content", "scenes", System.IO.Path.GetFileName(file)));
        }
        var (code, output, _) = Run("--check", "--content", System.IO.Path.Combine(_dir.Path, "content"));
        Assert.Equal(1, code);
        // The summary is the last line; its total must equal the number of expect lines, and its
        // scene count the number of corpus files.
        Assert.EndsWith($"{expected} fault(s) in {Directory.EnumerateFiles(corpus, "*.json").Count()} scenes\n", output);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown argument '--bogus'")]
    [InlineData(new[] { "--headless", "--fps" }, "--fps needs a value")]
    [InlineData(new[] { "--headless", "--fps", "0" }, "--fps takes a number from 1 to 1000, not '0'")]
    [InlineData(new[] { "--headless", "--until", "soon" }, "--until takes a number")]
    [InlineData(new[] { "--flag", "Nope" }, "unknown flag 'Nope'")]
    [InlineData(new[] { "--screenshot", "a.png", "--at", "1,,2" }, "--at takes a number from 0 to 1000000, not ''")]
    [InlineData(new[] { "--headless", "--input", "/no/such/input.txt" }, "cannot read the input file '/no/such/input.txt'")]
    [InlineData(new[] { "--headless", "--input", "/dev/zero" }, "cannot read the input file '/dev/zero': /dev/zero is not a regular file")]
    [InlineData(new[] { "--headless", "--input", "/dev/urandom" }, "cannot read the input file '/dev/urandom': /dev/urandom is not a regular file")]
    [InlineData(new[] { "--headless", "--input", "" }, "--input needs a file name, not an empty one")]
    [InlineData(new[] { "--headless", "--autoplay", "--record", " " }, "--record needs a file name, not an empty one")]
    [InlineData(new[] { "--screenshot", "", "--at", "1" }, "--screenshot needs a file name, not an empty one")]
    [InlineData(new[] { "--font", "" }, "--font needs a file name, not an empty one")]
    [InlineData(new[] { "--at", "5" }, "--at needs --screenshot FILE")]
    [InlineData(new[] { "--render-audio", "mix.wav" }, "--render-audio needs --headless")]
    [InlineData(new[] { "--headless", "--render-audio", "" }, "--render-audio needs a file name, not an empty one")]
    [InlineData(new[] { "--headless", "--render-audio", "/no/such/dir/mix.wav" }, "cannot write the sound file '/no/such/dir/mix.wav'")]
    [InlineData(new[] { "--headless", "--lang", "klingon" }, "--lang takes one of en")]
    [InlineData(new[] { "--headless", "--autoplay", "--record", "/no/such/dir/rec.txt" }, "cannot write the record file '/no/such/dir/rec.txt': its folder does not exist")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png", "--at", "3" }, "--headless and --screenshot are different ways to run: give one of them")]
    [InlineData(new[] { "--check", "--headless" }, "--check and --headless are different ways to run")]
    [InlineData(new[] { "--version", "--check" }, "--check and --version are different ways to run")]
    [InlineData(new[] { "--screenshot", "x.jpg", "--at", "3" }, "--screenshot writes PNG pictures: give a file name ending in .png, not 'x.jpg'")]
    [InlineData(new[] { "--headless", "--render-audio", "a.mp3" }, "--render-audio writes a WAV file: give a file name ending in .wav, not 'a.mp3'")]
    public void A_bad_command_line_gives_one_clear_message_and_exit_2(string[] args, string message)
    {
        // Valid content is given last, so only the row's own arguments can be at fault. It also
        // means that in the row ending with --fps the next argument is --content, which must not
        // be taken as the missing value.
        var (code, output, error) = Run([.. args, "--content", Content(("Title", Clean))]);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains($"whatfate: {message}", error);
        // Three spaces and "at" begin a line of a .NET stack trace, which a user must not see for
        // a mere mistake in the arguments.
        Assert.DoesNotContain("   at ", error);
    }

    [Theory]
    [InlineData("0.5 tap\n1 bounce\n", "input.txt:2: cannot read 'bounce'")]
    [InlineData("# a comment\n\nsoon tap\n", "input.txt:3: expected a time in seconds first, found 'soon'")]
    [InlineData("1 key Hyper\n", "input.txt:1: unknown key 'Hyper'")]
    [InlineData("1 keyup 1\n", "input.txt:1: unknown key '1'")]
    [InlineData("1 pad Space,A\n", "input.txt:1: unknown pad button 'Space,A'")]
    [InlineData("1 padup\n", "input.txt:1: cannot read 'padup'")]
    [InlineData("-1 tap\n", "input.txt:1: expected a time")]
    [InlineData("1 tap 10\n", "input.txt:1: cannot read 'tap 10'")]
    [InlineData("1 tap NaN 5\n", "input.txt:1: cannot read 'tap NaN 5'")]
    [InlineData("Infinity tap\n", "input.txt:1: expected a time in seconds first, found 'Infinity'")]
    [InlineData("1\n", "input.txt:1: expected an event after the time")]
    public void A_bad_input_line_is_named_by_its_number_and_exits_2(string input, string message)
    {
        string file = _dir.File("input.txt", input);
        var (code, output, error) = Run("--headless", "--scene", "Title", "--input", file, "--content", Content(("Title", Clean)));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The slice drops the 9 characters of "input.txt" from the full path and keeps its folder,
        // since each expected message begins with the file name itself.
        Assert.StartsWith($"whatfate: {file[..^"input.txt".Length]}{message}", error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("flat")]
    public void A_missing_content_folder_is_one_line_and_exit_2(string folder)
    {
        // For "flat" the place of the scenes folder is taken by a plain file; for "nothing" the
        // folder asked for does not exist at all. Both must end in the same kind of message.
        _dir.File("flat/scenes", "a file where the scenes folder should be");
        var (code, _, error) = Run("--check", "--content", System.IO.Path.Combine(_dir.Path, folder));
        Assert.Equal(2, code);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Contains("no content at", error);
    }

    [Fact]
    public void A_component_that_throws_is_one_log_line_and_the_run_goes_on()
    {
        string content = Content(("Crash", """{ "objects": [ { "name": "X", "components": [ { "type": "Crash" }, { "type": "RoutineDemo", "seconds": 0.5 } ] } ] }"""));
        // Cleared so that a value set in the developer's shell cannot change how this run treats
        // the error; it stays cleared for the rest of the process.
        Environment.SetEnvironmentVariable(Cli.DebugVariable, null);
        // At 10 frames a second the first frame is at 0.1 s, the half-second wait ends at 0.6 s
        // and one more frame gives 0.7 s. The component beside the broken one must keep exactly
        // these times.
        var (code, output, error) = Run("--headless", "--scene", "Crash", "--until", "1", "--fps", "10", "--content", content);
        Assert.Equal(0, code);
        // The error of a component belongs to the run's log on standard output, so standard error
        // stays empty and the exit code stays 0.
        Assert.Equal("", error);
        Assert.Equal(
            "0.100 error in Crash/X:Crash.OnStart: InvalidOperationException: broken on purpose\n" +
            "0.100 routine begins\n0.600 routine after 0.5 s\n0.700 routine after one more frame\n", output);
    }

    [Fact]
    public void Render_audio_writes_the_runs_sound_at_48_kHz_from_the_time_it_plays()
    {
        string content = Content(("Tone", """{ "objects": [ { "name": "S", "components": [ { "type": "AudioSource", "clip": "tone", "playOnStart": true } ] } ] }"""));
        // At tempo 60 one beat lasts a second. With no attack and full sustain the tone is at its
        // full height from the start, which is why a peak of at least 0.99 can be asked for below.
        _dir.File("content/audio/tone.json", """{ "tempo": 60, "wave": "sine", "envelope": { "attack": 0, "sustain": 1, "release": 0.01 }, "notes": "A4:1" }""");
        string wav = System.IO.Path.Combine(_dir.Path, "mix.wav");
        // A file already there must be replaced by the new sound.
        File.WriteAllText(wav, "an older file");
        var (code, _, err) = Run("--headless", "--scene", "Tone", "--until", "2", "--fps", "10", "--content", content, "--render-audio", wav);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        (float[] samples, int rate) = Platform.WaveFile.Read(File.ReadAllBytes(wav));
        Assert.Equal(48000, rate);
        // Two seconds at 48000 a second, with one value for each sample time: a single channel.
        Assert.Equal(2 * 48000, samples.Length);
        // The source starts in the first frame, at 0.1 s: silence before, the tone from there for its second.
        Assert.All(samples[..4800], x => Assert.Equal(0f, x));
        Assert.InRange(samples[4800..(4800 + 48000)].Max(), 0.99f, 1f);
        // The tone ends at sample 52800. Its release of 0.01 s is 480 samples, so 600 samples
        // later there must be exact silence.
        Assert.True(samples[(4800 + 48000 + 600)..].All(x => x == 0f));
        // No temporary file may be left beside the finished one.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.part"));
    }

    [Fact]
    public void Headless_prints_every_log_line_with_its_time()
    {
        string content = Content(("Talk", """{ "objects": [ { "name": "R", "components": [ { "type": "RoutineDemo", "seconds": 0.5 } ] } ] }"""));
        var (code, output, _) = Run("--headless", "--scene", "Talk", "--until", "1", "--fps", "10", "--content", content);
        Assert.Equal(0, code);
        Assert.Equal("0.100 routine begins\n0.600 routine after 0.5 s\n0.700 routine after one more frame\n", output);
    }

    /// <summary>
    /// The scene file is found but lacks its objects array, so the fault is told in the run's log
    /// on standard output. A name that matches no file is told on standard error instead, as the
    /// next test shows.
    /// </summary>
    [Fact]
    public void Headless_at_a_scene_that_cannot_load_logs_its_faults_and_exits_1()
    {
        var (code, output, _) = Run("--headless", "--scene", "Broken", "--content", Content(("Broken", "{}")));
        Assert.Equal(1, code);
        Assert.Contains("content/scenes/Broken.json: $.objects: expected an array of objects", output);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("../etc")]
    [InlineData("")]
    public void A_scene_that_does_not_exist_is_one_error_line_naming_the_scenes_there_are(string scene)
    {
        // The scenes are created as Broken, then Alpha, and listed in order of name. Broken is
        // listed although it could not load, since the list goes by what scenes there are and not
        // by whether they are sound.
        var (code, output, error) = Run("--headless", "--scene", scene, "--content", Content(("Broken", "{}"), ("Alpha", Clean)));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"whatfate: no scene named '{scene}'; the scenes are: Alpha, Broken\n", error);
    }

    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("huge", "is too large")]
    public void An_input_file_that_never_ends_or_is_huge_is_refused_unread(string kind, string message)
    {
        string path = System.IO.Path.Combine(_dir.Path, kind);
        if (kind == "fifo")
        {
            // Opening a FIFO for reading waits until something opens it for writing, and here
            // nothing does; a program that tried would hang rather than fail.
            System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        }
        else
        {
            using var sparse = new FileStream(path, FileMode.CreateNew);
            // Sets the length to 600 MiB without writing any data. The stream is closed at the end
            // of this block, before the program looks at the file.
            sparse.SetLength(600L << 20);
        }
        var (code, _, error) = Run("--headless", "--input", path, "--content", Content(("Title", Clean)));
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// A folder exists under the given path but cannot be read as a file; the message must still
    /// name the path as it was given.
    /// </summary>
    [Fact]
    public void An_input_file_that_is_a_folder_is_one_message_and_exit_2()
    {
        var (code, _, error) = Run("--headless", "--input", _dir.Path, "--content", Content(("Title", Clean)));
        Assert.Equal(2, code);
        Assert.Contains($"cannot read the input file '{_dir.Path}'", error);
    }

    [Fact]
    public void Headless_until_0_runs_no_frame()
    {
        string content = Content(("Talk", """{ "objects": [ { "name": "R", "components": [ { "type": "RoutineDemo" } ] } ] }"""));
        // RoutineDemo logs a line in the first frame it runs, so an empty output shows that no
        // frame was run, not even one at time 0.
        var (code, output, _) = Run("--headless", "--scene", "Talk", "--until", "0", "--content", content);
        Assert.Equal(0, code);
        Assert.Equal("", output);
    }

    /// <summary>
    /// Keeps three things alike: the help text, the option tables in the code and the README. A
    /// change to an option or its description must be made in the README too, in the same order, or
    /// this fails.
    /// </summary>
    [Fact]
    public void Help_exits_0_and_the_readme_shows_the_same_commands_and_options()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal(Options.Usage + "\n", output);

        string readme = File.ReadAllText(System.IO.Path.Combine(PlaythroughTests.Dir(), "..", "..", "README.md"));
        // A command row is indented by exactly four spaces; the command runs up to the first gap
        // of two or more spaces, and the rest of the line is its description.
        var commands = readme.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^    (whatfate\b.*?)  +(\S.*)$"))
            .Where(m => m.Success).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToArray();
        Assert.Equal(Options.Commands, commands);
        // An option row is a table row whose first cell is in backticks and begins with two
        // dashes. Backticks inside the description are dropped before comparing, as the table in
        // the code has none.
        var rows = readme.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| `(--[^`]+)` \| (.*) \|$"))
            .Where(m => m.Success).Select(m => (m.Groups[1].Value, m.Groups[2].Value.Replace("`", ""))).ToArray();
        Assert.Equal(Options.Table, rows);
    }

    [Fact]
    public void Output_that_cannot_be_written_is_one_error_line_and_exit_3()
    {
        // Not disposed: its own last flush would fail again.
        var full = new StreamWriter("/dev/full") { AutoFlush = false };
        // Each write to /dev/full fails as on a full disk. Without automatic flushing the text
        // waits in the writer's buffer, so the failure may show only when that is emptied.
        var output = new GuardedOutput(full);
        var error = new StringWriter { NewLine = "\n" };
        int code = Cli.Run(["--check", "--content", Content(("A", Clean))], output, error, WithCrash);
        // Finish takes the exit code of the run and gives back the one to use: the check itself
        // went well, but its result did not reach the reader, so the code must become
        // ExitNotWritten.
        code = output.Finish(code, error);
        Assert.Equal(Cli.ExitNotWritten, code);
        Assert.StartsWith("whatfate: the output could not be written: ", error.ToString());
        Assert.Single(error.ToString().TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// The exit codes follow the shell's custom of 128 plus the signal's number: 15 for TERM gives
    /// 143 and 2 for INT gives 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void A_recording_ended_by_a_signal_is_written_whole_in_place_of_the_old_file(string signal, int exit)
    {
        // The old text must be gone afterwards, so the recording has to replace the file and not
        // be added to it.
        string record = _dir.File("taps.txt", "an older recording\n");
        // The time limit of 100000 s is far beyond what the run reaches before the signal, so it
        // is the signal that ends it.
        WhatFate.Tests.WindowGame.Result run = WhatFate.Tests.WindowGame.Run(
            ["--headless", "--autoplay", "--record", record, "--fps", "1000", "--until", "100000"],
            // Late enough that even a slow start has set up its signal handling.
            display: false, timeoutSeconds: 60, signal: (signal, 6));
        Assert.Equal(exit, run.ExitCode);
        Assert.Equal("", run.Error);
        string[] lines = File.ReadAllLines(record);
        Assert.StartsWith("# Taps and presses", lines[0]);
        Assert.True(lines.Length > 3, string.Join("\n", lines));
        // Whole lines only: the file reads as an input file, its last line an event of its own
        // (which one depends on how far the run got: a tap, a press, a click on a way).
        Assert.Matches(@"^\d+\.\d{4} [a-z]+\b", lines[^1]);
        // The first line is a comment, and each other line must parse to one event; a line cut in
        // half by the signal would be refused or break the count.
        Assert.Equal(lines.Length - 1, InputScript.Parse(string.Join("\n", lines), record).Events.Count);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.part"));
    }

    /// <summary>
    /// Autoplay never stops short of the ending: with a save it goes on from the title's card
    /// (Continue, else New game) and plays to the end; a story it cannot finish is cut with a
    /// line and exit 1, not a silent exit 0 at 1800 s.
    /// </summary>
    [Theory]
    [InlineData("finished save", 0)]
    [InlineData("save under way", 0)]
    [InlineData("no ending", 1)]
    public void Autoplay_plays_to_the_ending_or_says_it_could_not(string start, int exit)
    {
        string save = System.IO.Path.Combine(_dir.Path, "save.json");
        if (start != "no ending")
        {
            // The first run makes the save that the second starts from: stopped at 120 s it leaves
            // a story under way, and with no limit it plays to the end.
            string[] play = start == "save under way" ? ["--until", "120"] : [];
            Assert.Equal(0, Cli.Run(["--headless", "--autoplay", "--save", save, .. play], TextWriter.Null, TextWriter.Null));
        }
        // For "no ending" the content is a single scene that leads nowhere. One frame a second
        // keeps the run to 7200 frames before autoplay gives up.
        string[] args = start == "no ending"
            ? ["--headless", "--autoplay", "--fps", "1", "--content", Content(("Title", Clean))]
            : ["--headless", "--autoplay", "--trace", "--save", save];
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        // The registry with the test component goes only with the small scene made here; the real
        // game runs with the default one.
        int code = Cli.Run(args, output, errors, start == "no ending" ? WithCrash : null);
        string error = errors.ToString();
        Assert.True(code == exit, $"exit {code}: {error}");
        if (exit == 0)
        {
            // A story under way is taken up with Continue, while a finished one offers nothing to
            // go on with and starts anew. The trace must then show the ending in both cases.
            Assert.Contains(start == "finished save" ? " press Menu/TitleCard/Card/NewGame" : " press Menu/TitleCard/Card/Continue", output.ToString(), StringComparison.Ordinal);
            Assert.Contains("active show App/Canvas/Story/Ending", output.ToString(), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("whatfate: autoplay did not reach the ending in 7200 s of game time; the run was cut there\n", error);
        }
    }

    /// <summary>The menu opened over "The End" holds autoplay's tap back; once it is closed the tap comes and the title opens.</summary>
    [Fact]
    public void Autoplay_taps_The_End_once_the_menu_over_it_is_closed()
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Autoplay = true, CatchComponentErrors = false });
        // The player's files are prepared before the first scene opens, and the player's own
        // scenes are started after it; the tests that build a host by hand keep to this order.
        PlayerSetup.Prepare(new Options(), player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);
        // The second argument is a point in game time at which to give up, not a length of time,
        // which is why the last call in this test adds the engine's present time.
        Assert.True(host.RunUntil(() => Autoplay.FindComponent<Game.TheEnd>(host.Engine) is { AcceptsTap: true }, 3000), "no ending");
        Game.MenuOverlay menu = host.Find("Menu/Button")!.GetComponent<Game.MenuOverlay>()!;
        menu.Open();
        // Longer than autoplay waits on The End, so its tap falls due while the menu is still open
        // and has to be held back.
        host.RunFor(Autoplay.EndSeconds + 2);
        menu.Resume();
        // The wait starts again at most from here; ten seconds beyond it leave room for the title
        // to open.
        Assert.True(host.RunUntil(() => Autoplay.OnTitle(host.Engine), host.Engine.Time + Autoplay.EndSeconds + 10), "autoplay stopped on The End");
    }

    /// <summary>A device or a FIFO given as a file to write is refused where it is: never opened for writing, renamed over or moved aside.</summary>
    [Theory]
    [InlineData("--render-audio", 2, "is not a regular file")]
    [InlineData("--settings", 0, "it was left where it is")]
    [InlineData("--save", 0, "")]
    public void A_special_file_given_to_write_is_refused_and_left_where_it_is(string option, int exit, string says)
    {
        // The name ends in .wav so that --render-audio does not refuse it for its ending before it
        // looks at what kind of file it is.
        string fifo = System.IO.Path.Combine(_dir.Path, "fifo.wav");
        System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        int code = Cli.Run(["--headless", "--until", "5", option, fifo], output, error);
        Assert.True(code == exit, $"exit {code}: {error}");
        // The words may come on either stream, so both are searched together.
        Assert.Contains(says, output.ToString() + error, StringComparison.Ordinal);
        // The folder holds the FIFO and nothing else: no temporary file, and no copy moved aside
        // under another name.
        Assert.Equal([fifo], Directory.GetFileSystemEntries(_dir.Path));
        Assert.True(Platform.Files.SafeFile.IsSpecial(fifo), "the FIFO was replaced");
    }

    /// <summary>
    /// A save or the preferences that cannot be written (their folder is a file) are told once a
    /// run: one error line (the terminal's, in a window) and one notice on the screen; later
    /// failures are only logged.
    /// </summary>
    [Theory]
    [InlineData("save", "Your progress could not be saved.")]
    [InlineData("settings", "Your preferences could not be saved.")]
    public void A_player_file_that_cannot_be_written_is_told_once(string file, string notice)
    {
        // The path leads through a plain file, so no folder can be made there. This fails for any
        // user, whereas a folder without write permission would not stop root.
        string blocked = System.IO.Path.Combine(_dir.File("not-a-folder", "a file"), "file.json");
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Autoplay = true, CatchComponentErrors = false });
        var errors = new List<string>();
        host.Engine.Log.ErrorSink = errors.Add;
        // Only one of the two files is blocked in a row, so the notice can be told apart by its
        // words.
        PlayerSetup.Prepare(file == "save" ? new Options { SaveFile = blocked } : new Options { SettingsFile = blocked }, player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);
        var shown = new List<string>();
        // Takes the trace lines as they are made and keeps those that set a text in the Notice
        // scene, which is how the test sees what the player is shown.
        host.Engine.Trace.Sink = line =>
        {
            if (line.Contains(" text Notice/", StringComparison.Ordinal))
            {
                shown.Add(line);
            }
        };
        // Three rounds of 60 s give the failure several chances to be told again. Preferences are
        // changed by hand in each round, with the value turned over each time; for the save the
        // autoplayed story goes on by itself.
        for (int i = 0; i < 3; i++)
        {
            if (file == "settings")
            {
                host.Engine.Host.FullScreenChanged!(i % 2 == 0);
            }
            host.RunFor(60);
        }
        // One error line in all, however many writes failed, and below it exactly one notice.
        Assert.Single(errors);
        Assert.Contains("cannot write", errors[0], StringComparison.Ordinal);
        Assert.Contains(notice, Assert.Single(shown), StringComparison.Ordinal);
        // The player's state is class-wide and now points to the blocked file, so it must not be
        // left for the next test.
        Game.Player.Reset();
    }

    /// <summary>A closed standard output or error is one line where one can still be written (or none), and an exit code, never a stack trace.</summary>
    [Theory]
    [InlineData(">&-", "--check", 3, "whatfate: the output could not be written: ")]
    [InlineData("2>&-", "--bogus", 2, "")]
    [InlineData(">&- 2>&-", "--check", 3, "")]
    public void A_closed_output_is_an_exit_code_and_at_most_one_line(string redirect, string option, int exit, string says)
    {
        // A shell is needed because closing a stream is a matter of shell redirection; the start
        // information can only redirect a stream, not close it.
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The program's path and the option are passed as $0 and $1, so they need no quoting
        // inside the script. With exec the program takes the place of the shell, and the exit code
        // read below is its own.
        foreach (string a in new[] { "-c", $"exec dotnet \"$0\" \"$1\" {redirect}", System.IO.Path.Combine(AppContext.BaseDirectory, "whatfate.dll"), option })
        {
            start.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(start)!;
        // Started before standard error is read to its end: were output left unread, a full pipe
        // could block the program and this test with it.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == exit, $"exit {p.ExitCode}: {error}");
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        // When standard error itself is closed no line can arrive, and then the text must be
        // empty; the exit code alone tells of the failure.
        if (says.Length > 0)
        {
            Assert.StartsWith(says, error, StringComparison.Ordinal);
            Assert.Single(error.TrimEnd('\n').Split('\n'));
        }
        else
        {
            Assert.Equal("", error);
        }
    }

    /// <summary>Every scene name in scene data (a field or an operation's argument that opens a scene) is checked against the scenes there are.</summary>
    [Theory]
    [InlineData("""{ "type": "LoadOnStart", "scene": "Nope" }""", "$.objects[1].components[0].scene")]
    [InlineData("""{ "type": "Button", "onClick": [ { "target": "T", "call": "Travel.GotoAccident", "arg": "Bakry" } ] }""", "$.objects[1].components[0].onClick[0].arg")]
    [InlineData("""{ "type": "DEBUGLaunchDialogScene", "Scene": "Bakry" }""", "$.objects[1].components[0].Scene")]
    public void Check_refuses_a_scene_name_no_scene_has(string component, string at)
    {
        // The first object carries the Travel component that the button's row calls, and the
        // component under test sits in the second, hence objects[1] in the paths expected. Title
        // is there as a valid scene.
        string content = Content(("Title", Clean), ("A", $$"""{ "objects": [ { "name": "T", "components": [ { "type": "Travel" } ] }, { "name": "X", "components": [ {{component}} ] } ] }"""));
        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(1, Cli.Run(["--check", "--content", content], output, TextWriter.Null));
        Assert.Contains($"A.json: {at}: names a scene that cannot be opened: no scene named", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A mixdown that outgrows the room it has (here a file size limit, which fails writes as a
    /// full disk does) ends with one line and exit 3, and leaves no temporary file.
    /// </summary>
    [Fact]
    public void A_mixdown_with_no_room_left_is_exit_3_and_leaves_nothing()
    {
        string wav = System.IO.Path.Combine(_dir.Path, "mix.wav");
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // 100 KiB at most per file; the signal a write past it sends is ignored, so the write fails instead.
        foreach (string a in new[] { "-c", "ulimit -f 200; trap '' XFSZ; exec dotnet \"$0\" --headless --autoplay --until 60 --render-audio \"$1\"",
            System.IO.Path.Combine(AppContext.BaseDirectory, "whatfate.dll"), wav })
        {
            start.ArgumentList.Add(a);
        }
        // The runtime's own double mapping of code needs files larger than that.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = System.Diagnostics.Process.Start(start)!;
        // The output is drained and thrown away, only so that a full pipe cannot stop the program.
        _ = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == Cli.ExitNotWritten, $"exit {p.ExitCode}: {error}");
        Assert.StartsWith("whatfate: the sound file was not written: ", error, StringComparison.Ordinal);
        // Neither the half-written sound nor its temporary file may remain, since a cut file could
        // be taken for a finished one.
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }
}
