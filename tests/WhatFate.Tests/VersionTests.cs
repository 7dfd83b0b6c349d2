/*
 * Runs the command line in process with --version and checks the lines it prints: the program's
 * version first, then the content's hash, file count and folder. Tests that need content of their
 * own build it in a temp folder, which xunit disposes after each test. ContentVersion reduces the
 * output to the 12-digit hash so that runs can be compared.
 */
using System.Text.RegularExpressions;

namespace WhatFate.Tests;

/// <summary>--version names the program's version, the content's version and the folder played from.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string[] Version(params string[] args)
    {
        // A fixed newline keeps the split below free of stray carriage returns on Windows.
        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(0, Cli.Run(["--version", .. args], output, new StringWriter()));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private string ContentVersion() =>
        Regex.Match(Version("--content", Path.Combine(_dir.Path, "content"))[1], "^content ([0-9a-f]{12}) ").Groups[1].Value;

    [Fact]
    public void A_development_build_names_the_working_trees_content()
    {
        string[] lines = Version();
        Assert.Matches(@"^whatfate \d+\.\d+\.\d+", lines[0]);
        Assert.Matches(@"^content [0-9a-f]{12} \(\d+ files\), the working tree's: ", lines[1]);
        Assert.EndsWith(Path.DirectorySeparatorChar + "content", lines[1]);
        // The folder is whatever follows the first ": " of the line; the 2 skips those two
        // characters.
        Assert.Equal(Path.GetFullPath(GameSetup.FindContent(null)), lines[1][(lines[1].IndexOf(": ", StringComparison.Ordinal) + 2)..]);
    }

    [Fact]
    public void The_content_version_changes_with_any_byte_or_name_and_only_then()
    {
        _dir.File("content/scenes/A.json", """{ "objects": [] }""");
        _dir.File("content/art/a.svg", "<svg/>");
        string first = ContentVersion();
        Assert.Equal(first, ContentVersion());
        Assert.Contains("given with --content", Version("--content", Path.Combine(_dir.Path, "content"))[1]);

        // One added space is the whole edit.
        _dir.File("content/art/a.svg", "<svg />");
        string edited = ContentVersion();
        // The move leaves the bytes alone, so only the name can change the hash this time.
        File.Move(Path.Combine(_dir.Path, "content/art/a.svg"), Path.Combine(_dir.Path, "content/art/b.svg"));
        string renamed = ContentVersion();
        Assert.Equal(3, new[] { first, edited, renamed }.Distinct().Count());
    }

    [Fact]
    public void A_folder_without_scenes_is_no_content()
    {
        var output = new StringWriter();
        // The temp folder is empty here; the run exits with 2 and gives the reason on standard
        // output.
        Assert.Equal(2, Cli.Run(["--version", "--content", _dir.Path], output, new StringWriter()));
        Assert.Contains("content: none found", output.ToString());
    }
}
