namespace WhatFate.Tests.Sound;

/// <summary>
/// A loudness meter of our own for 48 kHz mono: K-weighting (the head's high shelf, then a
/// high-pass that ignores rumble), mean squares kept per 100 ms, read as momentary (400 ms),
/// short-term (3 s) and gated integrated loudness in LUFS: blocks quieter than -70 LUFS are
/// dropped, then blocks more than 10 LU below the mean of the rest.
/// </summary>
public sealed class LoudnessMeter
{
    public const int Rate = 48000;
    public const int Block = Rate / 10;

    // The two K-weighting filters at 48 kHz, as the loudness standard gives them.
    private static readonly double[] ShelfB = [1.53512485958697, -2.69169618940638, 1.19839281085285];
    private static readonly double[] ShelfA = [-1.69065929318241, 0.73248077421585];
    private static readonly double[] PassB = [1.0, -2.0, 1.0];
    private static readonly double[] PassA = [-1.99004745483398, 0.99007225036621];

    private readonly List<double> _blocks = new();
    private double _x1, _x2, _y1, _y2, _z1, _z2;
    private double _sum;
    private int _inBlock;

    public float Peak { get; private set; }

    /// <summary>Seconds from the start to the loudest sample.</summary>
    public double PeakSeconds { get; private set; }
    public long Samples { get; private set; }

    public void Add(ReadOnlySpan<float> samples)
    {
        for (int k = 0; k < samples.Length; k++)
        {
            float s = samples[k];
            if (MathF.Abs(s) > Peak)
            {
                Peak = MathF.Abs(s);
                PeakSeconds = (Samples + k) / (double)Rate;
            }
            double y = ShelfB[0] * s + ShelfB[1] * _x1 + ShelfB[2] * _x2 - ShelfA[0] * _y1 - ShelfA[1] * _y2;
            _x2 = _x1;
            _x1 = s;
            double z = PassB[0] * y + PassB[1] * _y1 + PassB[2] * _y2 - PassA[0] * _z1 - PassA[1] * _z2;
            _y2 = _y1;
            _y1 = y;
            _z2 = _z1;
            _z1 = z;
            _sum += z * z;
            if (++_inBlock == Block)
            {
                _blocks.Add(_sum / Block);
                _sum = 0;
                _inBlock = 0;
            }
        }
        Samples += samples.Length;
    }

    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The mean square of the window of that many 100 ms blocks ending at the block holding <paramref name="seconds"/>.</summary>
    private double Window(double seconds, int blocks)
    {
        int end = Math.Min((int)(seconds * 10), _blocks.Count - 1);
        int start = Math.Max(0, end - blocks + 1);
        if (end < start)
        {
            return 0;
        }
        double sum = 0;
        for (int i = start; i <= end; i++)
        {
            sum += _blocks[i];
        }
        return sum / blocks;
    }

    public double Momentary(double seconds) => Lufs(Window(seconds, 4));

    public double ShortTerm(double seconds) => Lufs(Window(seconds, 30));

    public double Seconds => _blocks.Count / 10.0;

    /// <summary>True when every 100 ms of the 3 s ending at that time holds some sound (above -70 LUFS).</summary>
    public bool SoundsThroughout(double seconds)
    {
        int end = Math.Min((int)(seconds * 10), _blocks.Count - 1);
        for (int i = end - 29; i <= end; i++)
        {
            if (i < 0 || Lufs(_blocks[i]) <= -70)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Gated loudness of the 400 ms blocks (100 ms apart) that end within [from, to) seconds.</summary>
    public double Integrated(double from = 0, double to = double.MaxValue)
    {
        var blocks = new List<double>();
        for (int i = Math.Max(3, (int)(from * 10) + 3); i < _blocks.Count && i < to * 10; i++)
        {
            double ms = (_blocks[i] + _blocks[i - 1] + _blocks[i - 2] + _blocks[i - 3]) / 4;
            if (Lufs(ms) > -70)
            {
                blocks.Add(ms);
            }
        }
        if (blocks.Count == 0)
        {
            return double.NegativeInfinity;
        }
        double gate = Lufs(blocks.Average()) - 10;
        List<double> kept = blocks.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }
}
