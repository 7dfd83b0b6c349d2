namespace WhatFate.Game.Tests.Dialogue;

public sealed class LayoutTests
{
    // Each case: text, limit, the laid-out text ('|' for a break) and the mood view's log lines.
    [Theory]
    [InlineData("one two three four five six", 10, "one two|three four|five six", "10 ON 10 = three four five six", "10 ON 10 = five six")]
    [InlineData("hello world", 11, "hello world")]
    [InlineData("abcdefghij klm", 10, "abcdefghij|klm", "10 ON 10 = klm")]
    [InlineData("x xxxx xx", 5, "x|xxxx xx", "5 ON 5 = xxxx xx")]
    [InlineData("Hi. How are you?", 8, "Hi. How|are you?", "8 ON 8 = are you?")]
    // No space to break at: cut at the limit itself, nothing dropped.
    [InlineData("abcdefghijkl", 5, "abcde|fghij|kl", "5 ON 5 = fghijkl", "5 ON 5 = kl")]
    [InlineData("", 5, "")]
    // French: a non-breaking space (U+00A0 before ":" and inside « », U+202F before "?") is part
    // of its word, so the mark never starts a line of its own.
    [InlineData("Tu viens\u202F?", 8, "Tu|viens\u202F?", "8 ON 8 = viens\u202F?")]
    [InlineData("Il a dit\u00A0: non", 9, "Il a|dit\u00A0: non", "9 ON 9 = dit\u00A0: non")]
    [InlineData("Il a dit\u00A0: «\u00A0non\u00A0»", 12, "Il a dit\u00A0:|«\u00A0non\u00A0»", "12 ON 12 = «\u00A0non\u00A0»")]
    [InlineData("Quoi\u202F! Déjà\u202F?", 6, "Quoi\u202F!|Déjà\u202F?", "6 ON 6 = Déjà\u202F?")]
    public void A_line_breaks_at_spaces_within_the_limit_and_logs_each_break(string text, int limit, string expected, params string[] logs)
    {
        var rig = new TalkRig();
        MoodUI mood = rig.Mood(moodLimit: limit);
        rig.Engine.Log.Clear();

        mood.InstaShowDialogUI([TalkRig.Line(text, left: true)]);

        Assert.Equal(expected.Replace('|', '\n'), mood.stringLine);
        Assert.Equal(mood.stringLine.Length, mood.lineCharCount);
        Assert.Equal(logs, rig.Engine.Log.Lines.Where(l => l.Contains(" ON ", StringComparison.Ordinal)));
    }

    // Each case: text, limit, the balanced layout ('|' for a break). The rule of the breaks is the
    // same; only the limit falls where the screen lines come out most even, never past the given one.
    [Theory]
    [InlineData("The neighbours wave before they know you.", 36, "The neighbours wave|before they know you.")]
    [InlineData("Perhaps you want to choose something else for her.", 40, "Perhaps you want to|choose something else for her.")]
    [InlineData("one two three four five six", 10, "one two|three four|five six")]
    [InlineData("hello world", 11, "hello world")]
    [InlineData("abcdefghij klm", 10, "abcdefghij|klm")]
    [InlineData("", 5, "")]
    public void A_balanced_line_keeps_its_count_of_screen_lines_and_evens_them(string text, int limit, string expected)
    {
        int balanced = LineLayout.Balanced(text, limit);
        string laidOut = LineLayout.Break(text, balanced);

        Assert.Equal(expected.Replace('|', '\n'), laidOut);
        Assert.InRange(balanced, 1, limit);
        Assert.Equal(LineLayout.Break(text, limit).Count(c => c == '\n'), laidOut.Count(c => c == '\n'));
    }

    // Each case: text, limit, the balanced layout when the scan breaks on until every line fits
    // (large text): the evened limit is found under that scan, so it never makes a line more.
    [Theory]
    [InlineData("By winter, they know you.", 24, "By winter,|they know you.")]
    [InlineData("The neighbours wave before they know you.", 24, "The neighbours wave|before they know you.")]
    public void A_line_balanced_for_a_scan_that_breaks_until_it_fits_keeps_its_count(string text, int limit, string expected)
    {
        string laidOut = LineLayout.Break(text, LineLayout.Balanced(text, limit, untilFits: true), untilFits: true);

        Assert.Equal(expected.Replace('|', '\n'), laidOut);
        Assert.Equal(LineLayout.Break(text, limit, untilFits: true).Count(c => c == '\n'), laidOut.Count(c => c == '\n'));
    }
}
