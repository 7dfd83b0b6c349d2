using System.Diagnostics;
using System.Globalization;
using System.Text;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// For long runs under watch: with WHATFATE_FRAMES=FILE the window writes, every 10 s, a line
/// "SECONDS RESIDENT-KIB LONGEST-FRAME-MS TEXTURES" to FILE (rewritten whole each time), so a
/// memory curve and the slowest frames of a long session can be read afterwards.
/// </summary>
internal sealed class FrameSampler(string path)
{
    public const string Variable = "WHATFATE_FRAMES";
    private const double EverySeconds = 10;

    private readonly StringBuilder _lines = new("# seconds resident_kib longest_frame_ms textures\n");
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next = EverySeconds;
    private double _longest;

    public static FrameSampler? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new FrameSampler(path) : null;

    /// <summary>One frame took <paramref name="seconds"/> (from the start of one loop turn to the next).</summary>
    public void Frame(double seconds, Func<int> textures)
    {
        _longest = Math.Max(_longest, seconds);
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _next)
        {
            return;
        }
        _next += EverySeconds;
        using var self = Process.GetCurrentProcess();
        _lines.Append(CultureInfo.InvariantCulture, $"{now:0} {self.WorkingSet64 / 1024} {_longest * 1000:0.0} {textures()}\n");
        _longest = 0;
        AtomicFile.TryWrite(path, Encoding.UTF8.GetBytes(_lines.ToString()));
    }
}
