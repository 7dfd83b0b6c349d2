/*
 * Plays each case of cases.txt, rewrites its trace to per-scene times and compares the text with
 * the NAME.trace stored beside this source. Names hands the theory only case names; the test reads
 * the table again and looks its case up. The remaining tests play nothing: they check that demo
 * scenes are covered, that TraceTimes converts both ways without loss, and that mismatches and bad
 * table lines are reported clearly.
 */
using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Golden;

/// <summary>
/// Every golden transcript: each case of cases.txt played as its line says must print its
/// NAME.trace. With UPDATE_GOLDEN=1 the traces are written instead (tools/record-golden.sh).
/// </summary>
public sealed class GoldenTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so the default gives the golden
    /// folder only to callers whose source lies in it.
    /// </summary>
    internal static string Dir([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (GoldenCase c in GoldenCase.ReadAll(Dir()))
        {
            data.Add(c.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_case_prints_its_golden_transcript(string name)
    {
        // Single throws when two cases share a name, which would also share one trace file.
        GoldenCase c = GoldenCase.ReadAll(Dir()).Single(c => c.Name == name);
        string actual = TraceTimes.PerScene(c.Play(Dir()));
        string path = Path.Combine(Dir(), name + ".trace");
        // Recording returns before any comparison, so a run in this mode passes whatever the trace
        // says.
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), $"no {name}.trace yet: run tools/record-golden.sh");
        // A checkout may have turned line ends into CRLF, while the played trace has bare line
        // feeds.
        string golden = File.ReadAllText(path).ReplaceLineEndings("\n");
        Assert.True(golden == actual, FirstDifference(name, golden, actual));
    }

    /// <summary>Where a run first parts from its golden transcript, line by line.</summary>
    internal static string FirstDifference(string name, string golden, string actual)
    {
        // Without the trim, the closing line feed would count as an extra empty line; empty text
        // must give no lines, where Split would give one.
        static string[] Lines(string text) => text.Length == 0 ? [] : text.TrimEnd('\n').Split('\n');
        string[] g = Lines(golden), a = Lines(actual);
        int i = 0;
        while (i < g.Length && i < a.Length && g[i] == a[i])
        {
            i++;
        }
        // Reads i after the loop has stopped; when one text is a prefix of the other, i equals the
        // shorter length and that side has no line to show.
        string Line(string[] lines) => i < lines.Length ? lines[i] : "(the end)";
        return $"{name}.trace differs from its line {i + 1} on:\n  golden: {Line(g)}\n  now:    {Line(a)}\n" +
            $"({g.Length} lines golden, {a.Length} now; if the change is meant, run tools/record-golden.sh and read the diff)";
    }

    [Fact]
    public void Every_demo_scene_has_a_case()
    {
        IEnumerable<string?> demos = Directory.EnumerateFiles(Path.Combine(GameSetup.FindContent(null), "scenes"), "Demo*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != "DemoWindow");
        string[] scenes = GoldenCase.ReadAll(Dir()).Select(c => c.Scene).ToArray();
        Assert.All(demos, d => Assert.Contains(d, scenes));
    }

    [Theory]
    // A line before any scene line, a scene line, lines after it, a second scene line in the
    // same millisecond, and times that need their three decimals kept.
    [InlineData("0.017 log a\n2.050 scene load Street\n2.050 log b\n14.100 text X \"y\"\n14.100 scene load Dialog (additive)\n15.003 sound play Z\n",
                "+0.017 log a\n2.050 scene load Street\n+0.000 log b\n+12.050 text X \"y\"\n14.100 scene load Dialog (additive)\n+0.903 sound play Z\n")]
    [InlineData("", "")]
    public void Golden_times_count_from_the_scene_line_above_and_convert_back_exactly(string trace, string golden)
    {
        // 14.100 less 2.050 gives +12.050. The last span, 903 ms, is 54.18 frames, too far from a
        // whole frame to be snapped, so it stays 0.903.
        Assert.Equal(golden, TraceTimes.PerScene(trace));
        Assert.Equal(trace, TraceTimes.Absolute(golden));
    }

    // A place added before a scene moves every later line by whole frames; each printed time is
    // rounded on its own, yet the scene's own lines must read as they did.
    [Fact]
    public void A_scene_moved_by_whole_frames_keeps_its_lines_times()
    {
        static string Trace(int shift)
        {
            // Frames 123 and 130 print 2.050 and 2.167, 117 ms apart; one frame later they print
            // 2.067 and 2.183, 116 ms apart. Both spans are taken as 7 frames and written +0.117.
            string At(int frame) => ((frame + shift) / 60.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
            return $"{At(123)} scene load Street\n{At(130)} log a\n{At(745)} text X \"y\"\n{At(1001)} sound play Z\n";
        }
        // Drops the scene line, whose absolute time does move with the shift.
        string[] first = TraceTimes.PerScene(Trace(0)).Split('\n')[1..];
        for (int shift = 1; shift < 120; shift++)
        {
            Assert.Equal(first, TraceTimes.PerScene(Trace(shift)).Split('\n')[1..]);
        }
    }

    [Fact]
    public void Every_golden_transcript_converts_back_to_absolute_times_and_again_unchanged()
    {
        foreach (string path in Directory.EnumerateFiles(Dir(), "*.trace"))
        {
            string golden = File.ReadAllText(path).ReplaceLineEndings("\n");
            string absolute = TraceTimes.Absolute(golden);
            // The line feed put in front lets the same search catch a relative time on the very
            // first line.
            Assert.DoesNotContain("\n+", "\n" + absolute);
            // Holds only if stored times are in the form PerScene writes: +0.116 would come back
            // as +0.117.
            Assert.Equal(golden, TraceTimes.PerScene(absolute));
        }
    }

    [Fact]
    public void A_difference_is_told_by_its_first_line()
    {
        string said = FirstDifference("x", "+0.017 log a\n+1.000 log b\n", "+0.017 log a\n+1.017 log b\n+2.000 log c\n");
        Assert.Contains("line 2", said, StringComparison.Ordinal);
        Assert.Contains("golden: +1.000 log b\n  now:    +1.017 log b", said, StringComparison.Ordinal);
        Assert.Contains("2 lines golden, 3 now", said, StringComparison.Ordinal);
        // Here the golden text is the shorter one, so its side of the message has run out.
        Assert.Contains("(the end)", FirstDifference("x", "+0.017 log a\n", "+0.017 log a\n+1.017 log b\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_case_table_says_what_is_wrong_with_a_bad_line()
    {
        var e = Assert.Throws<FormatException>(() => GoldenCase.Parse("x Street street.input soon", 3));
        Assert.Contains("line 3", e.Message, StringComparison.Ordinal);
        Assert.Contains("soon", e.Message, StringComparison.Ordinal);
        Assert.Equal(54.5, GoldenCase.Parse("x Street street.input 54.5", 1).Until.Seconds);
        // Records compare by value, so this checks the seconds, the scene and the ending flag
        // together.
        Assert.Equal(new GoldenUntil(1, Scene: "Accident"), GoldenCase.Parse("x Street autoplay Accident+1", 1).Until);
        Assert.Equal(new GoldenUntil(GoldenCase.AfterEndingSeconds, Ending: true), GoldenCase.Parse("x Title autoplay ending", 1).Until);
        GoldenCase french = GoldenCase.Parse("x Street autoplay 9 lang=fr blips=no", 1);
        Assert.Equal(("fr", false), (french.Language, french.Blips));
        Assert.Throws<FormatException>(() => GoldenCase.Parse("x Street autoplay 9 loud", 1));
    }
}
