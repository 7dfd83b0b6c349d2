using System.Diagnostics;
using System.Globalization;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// For the performance script: with WHATFATE_FIRST_FRAME=1 in the environment, the first frame
/// shown prints "first-frame-ms N": milliseconds from the process start to that frame. With
/// WHATFATE_FIRST_FRAME=phases, each step of the start-up prints "startup PHASE N ms, RSS M MB" too;
/// with WHATFATE_FIRST_FRAME=exit the window closes once the first frame is shown, as its close
/// button would close it, so a whole run times the start-up (and the closing) from outside.
/// The process start time counts in ticks of 10 ms; WHATFATE_T0_NS=$(date +%s%N) on the command
/// line gives a finer start to count from. Once the window knows how it reads the button (see
/// <see cref="Clicks"/>), it prints "clicks x11" or "clicks window", so a test knows when to click.
/// </summary>
public static class FirstFrameReport
{
    public const string Variable = "WHATFATE_FIRST_FRAME";

    private static readonly string? Mode = Environment.GetEnvironmentVariable(Variable);

    /// <summary>The window is to close once its first frame is shown.</summary>
    public static bool ExitAfterFirst => Mode == "exit";

    public static void Write()
    {
        if (Mode is "1" or "phases" or "exit")
        {
            Console.WriteLine(FormattableString.Invariant($"first-frame-ms {SinceStart():0}"));
            Console.Out.Flush();
        }
    }

    /// <summary>The button is read from now on: from the X server's record, or from the window's polls.</summary>
    public static void Clicks(bool server)
    {
        if (Mode is "1" or "phases")
        {
            Console.WriteLine(server ? "clicks x11" : "clicks window");
            Console.Out.Flush();
        }
    }

    /// <summary>One step of the start-up reached (printed only with WHATFATE_FIRST_FRAME=phases).</summary>
    public static void Mark(string phase)
    {
        if (Mode == "phases")
        {
            long rss = 0;
            try
            {
                string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                rss = line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
            catch (IOException)
            {
                // No /proc here: the memory stays 0.
            }
            Console.WriteLine(FormattableString.Invariant($"startup {phase} {SinceStart():0} ms, RSS {rss} MB, thread {Environment.CurrentManagedThreadId}"));
        }
    }

    private static double SinceStart()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("WHATFATE_T0_NS"), NumberStyles.None, CultureInfo.InvariantCulture, out long t0))
        {
            return (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds - t0 / 1e6;
        }
        return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }
}
