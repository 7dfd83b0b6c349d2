using System.Diagnostics;
using System.Globalization;
using System.Text;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// For long runs under watch: with WHATFATE_FRAMES=FILE the window writes, every 10 s
/// (WHATFATE_FRAMES_EVERY=SECONDS), a line "SECONDS RESIDENT-KIB LONGEST-FRAME-MS TEXTURES
/// TURNS DRAWN" to FILE (rewritten whole each time): memory, the slowest frame, the pictures
/// held, and how many turns the loop made (frames of the game) and how many of them drew.
/// </summary>
internal sealed class FrameSampler(string path)
{
    public const string Variable = "WHATFATE_FRAMES";
    private static readonly double EverySeconds =
        double.TryParse(Environment.GetEnvironmentVariable("WHATFATE_FRAMES_EVERY"), CultureInfo.InvariantCulture, out double every) && every >= 0.5
            ? every : 10;

    private readonly StringBuilder _lines = new("# seconds resident_kib longest_frame_ms textures turns drawn\n");
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next = EverySeconds;
    private double _longest;
    private int _turns, _drawn;

    /// <summary>The frame just run was drawn.</summary>
    public void Drawn() => _drawn++;

    public static FrameSampler? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new FrameSampler(path) : null;

    /// <summary>One frame took <paramref name="seconds"/> (from the start of one loop turn to the next).</summary>
    public void Frame(double seconds, Func<int> textures)
    {
        _longest = Math.Max(_longest, seconds);
        _turns++;
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _next)
        {
            return;
        }
        _next += EverySeconds;
        using var self = Process.GetCurrentProcess();
        _lines.Append(CultureInfo.InvariantCulture, $"{now:0} {self.WorkingSet64 / 1024} {_longest * 1000:0.0} {textures()} {_turns} {_drawn}\n");
        (_longest, _turns, _drawn) = (0, 0, 0);
        AtomicFile.TryWrite(path, Encoding.UTF8.GetBytes(_lines.ToString()));
    }
}
