
namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A windowed run keeps the terminal quiet: the game's debug log goes to whatfate.log in the
/// state folder (replaced each run), into the trace with --trace, and to the terminal with
/// WHATFATE_DEBUG=1. What the player needs (here: where the screenshot went) is still printed.
/// </summary>
[Collection(WindowCollection.First)]
public sealed class WindowLogTests
{
    // Street opens the overlay in its first frames, whose music start writes "Joueee" to the debug log.
    private const string DebugLine = "Joueee";

    [SkippableTheory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_debug_log_goes_to_the_log_file_and_to_the_terminal_only_when_asked(bool debug, bool trace, bool onTerminal)
    {
        WindowGame.SkipWithoutDisplay();
        using var state = new global::WhatFate.Tests.TempDir();
        string shot = Path.Combine(state.Path, "shot.png");
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = state.Path };
        if (debug)
        {
            env["WHATFATE_DEBUG"] = "1";
        }
        string[] args = ["--scene", "Street", "--size", "270x480", "--screenshot", shot, "--at", "1", .. trace ? new[] { "--trace" } : []];
        string logFile = Path.Combine(state.Path, "whatfate", "whatfate.log");
        for (int run = 0; run < 2; run++)
        {
            WindowGame.Result r = WindowGame.Run(args, environment: env);
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            Assert.Equal(onTerminal, r.Output.Contains(DebugLine, StringComparison.Ordinal));
            if (!debug && !trace)
            {
                Assert.Equal([$"screenshot saved: {shot}"], r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
        }
        // The second run replaced the first one's log, and left no temporary file behind.
        string[] lines = File.ReadAllLines(logFile);
        Assert.Single(lines, l => l.EndsWith(" " + DebugLine, StringComparison.Ordinal));
        Assert.Equal(["whatfate.log"], Directory.GetFiles(Path.GetDirectoryName(logFile)!).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void A_log_folder_that_cannot_be_written_costs_one_line_and_the_game_runs()
    {
        WindowGame.SkipWithoutDisplay();
        using var state = new global::WhatFate.Tests.TempDir();
        // The state folder's place is taken by a file.
        File.WriteAllText(Path.Combine(state.Path, "whatfate"), "");
        string shot = Path.Combine(state.Path, "shot.png");
        WindowGame.Result r = WindowGame.Run(["--scene", "Street", "--size", "270x480", "--screenshot", shot, "--at", "0.5"],
            environment: new Dictionary<string, string> { ["XDG_STATE_HOME"] = state.Path });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.True(File.Exists(shot));
        Assert.Single(r.Output.Split('\n'), l => l.StartsWith("whatfate: cannot write the log", StringComparison.Ordinal));
    }
}
