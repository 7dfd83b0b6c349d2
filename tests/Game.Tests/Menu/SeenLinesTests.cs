/*
 * Checks that SeenLines keeps the keys of read lines between runs, using a temporary folder per
 * test. Marks are made on a loaded object, written by Flush and confirmed by loading the same path
 * again. A file that cannot be accepted must yield an empty set, a warning and an untouched copy,
 * after which marking and flushing work as usual.
 */
namespace WhatFate.Game.Tests.Menu;

public sealed class SeenLinesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whatfate-seen-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf => Path.Combine(_dir, SeenLines.FileName);

    [Fact]
    public void The_lines_read_are_kept_for_the_next_run()
    {
        SeenLines seen = SeenLines.Load(PathOf, out string? warning);
        Assert.Null(warning);
        seen.Mark("street.launcher.01");
        seen.Mark("street.launcher.02");
        // Null means the write succeeded; the second Load sees the marks only because they were
        // flushed first.
        Assert.Null(seen.Flush());

        SeenLines again = SeenLines.Load(PathOf, out warning);
        Assert.Null(warning);
        Assert.True(again.Contains("street.launcher.02"));
        Assert.Equal(2, again.Count);
    }

    // A file that is not ours is kept aside, never written over, and nothing counts as read.
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"lines\":[\"\\ud800\"]}")]
    [InlineData("{\"version\":2,\"lines\":[]}")]
    [InlineData("{\"version\":1,\"lines\":[3]}")]
    public void A_broken_file_is_kept_aside_and_nothing_counts_as_read(string text)
    {
        File.WriteAllText(PathOf, text);
        SeenLines seen = SeenLines.Load(PathOf, out string? warning);
        Assert.NotNull(warning);
        Assert.Equal(0, seen.Count);
        string aside = Assert.Single(Directory.GetFiles(_dir, SeenLines.FileName + ".broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        seen.Mark("a.key");
        Assert.Null(seen.Flush());
        // The new file must load with the fresh mark, so a rejected file does not stop later
        // progress from being kept.
        Assert.True(SeenLines.Load(PathOf, out _).Contains("a.key"));
    }
}
