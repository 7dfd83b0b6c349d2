namespace WhatFate.Game.Tests.Menu;

/// <summary>The title's messages break at spaces; a file's name longer than a line breaks after a dot or a dash, never inside a number.</summary>
public sealed class MessageLinesTests
{
    [Theory]
    [InlineData("You stopped at: The pharmacy", 36, "You stopped at: The pharmacy")]
    [InlineData("It is kept as save.json.broken-20270103-173650.", 20, "It is kept as\nsave.json.broken-\n20270103-173650.")]
    [InlineData("It is kept as save.json.broken-20270103-173650.", 30, "It is kept as\nsave.json.broken-20270103-\n173650.")]
    [InlineData("Elle est mise de côté\u00a0: save.json.broken-20270103-173650.", 24, "Elle est mise de côté\u00a0:\nsave.json.broken-\n20270103-173650.")]
    // The name's first part stands beside the words before it when a dash lets it fit there, else the name begins a line.
    [InlineData("It is kept as save.json.broken-20270103-173650.", 31, "It is kept as save.json.broken-\n20270103-173650.")]
    [InlineData("used. It is kept as save.json.broken-20270103-173650.", 31, "used. It is kept as\nsave.json.broken-20270103-\n173650.")]
    // A name that fits a line of its own is not broken.
    [InlineData("is kept as save.json.broken-20270103-173650.", 40, "is kept as\nsave.json.broken-20270103-173650.")]
    // Words that all fit a line share the lines evenly: no word is left alone on the last.
    [InlineData("You have reached the end of the story.", 30, "You have reached the\nend of the story.")]
    [InlineData("one two three four five six", 25, "one two three\nfour five six")]
    // With no dash, a dot; a run of neither is cut at the limit: nothing is lost.
    [InlineData("a b-cdefgh", 5, "a b-\ncdefg\nh")]
    [InlineData("x.yyyyyy", 5, "x.\nyyyyy\ny")]
    [InlineData("a 1234567890123", 5, "a\n12345\n67890\n123")]
    public void A_message_breaks_at_spaces_and_a_long_name_after_its_dots_and_dashes(string text, int limit, string lines)
    {
        string laid = TitleChoices.MessageLines(text, limit);
        Assert.Equal(lines, laid);
        Assert.All(laid.Split('\n'), line => Assert.InRange(line.Length, 1, limit));
    }
}
