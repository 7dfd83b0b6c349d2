namespace WhatFate.Platform;

/// <summary>
/// The synthesiser's filters and effects, in place on a buffer of samples. With
/// <c>loop</c> set the buffer is one turn of a loop: each effect runs over it as many
/// times as its tail needs and keeps the last turn, so what rings at the end carries on
/// into the start and the loop joins as if it had been playing for ever.
/// </summary>
internal static class Effects
{
    private interface IProcessor
    {
        float Process(float x);
    }

    /// <summary>A second-order low-pass (resonance is its Q).</summary>
    public static void LowPass(float[] buffer, float cutoffHz, float resonance, int rate, bool loop)
    {
        var f = new Biquad(Math.Min(cutoffHz, rate * 0.45f), resonance, rate);
        Run(buffer, f, loop ? 2 : 1);
    }

    public static void Echo(float[] buffer, SynthDefinition.DelaySettings d, int rate, bool loop)
    {
        int delay = Math.Max(1, (int)Math.Round(d.TimeSeconds * rate));
        double tail = (double)delay * Synthesizer.Repeats(d);
        Run(buffer, new EchoLine(delay, d.Feedback, d.Mix), loop ? 1 + (int)Math.Ceiling(tail / buffer.Length) : 1);
    }

    public static void Reverb(float[] buffer, SynthDefinition.ReverbSettings r, int rate, bool loop)
    {
        var room = new Room(r.DecaySeconds, r.Mix, rate);
        Run(buffer, room, loop ? 1 + (int)Math.Ceiling(r.DecaySeconds * rate / (double)buffer.Length) : 1);
    }

    /// <summary>
    /// A look-ahead peak limiter: no sample leaves louder than the ceiling. The gain needed by a
    /// peak is reached over the look-ahead before it (a straight glide, so no click) and comes
    /// back over the release after it; what stays under the ceiling is left as it is.
    /// </summary>
    public static void Limit(float[] x, float ceiling, int rate, bool loop)
    {
        int n = x.Length;
        int look = Math.Clamp(rate / 400, 1, Math.Max(1, n));
        // need[i]: the gain sample i asks for; a loop's window reads on round its start.
        var need = new float[n + look];
        for (int i = 0; i < need.Length; i++)
        {
            float a = i < n ? MathF.Abs(x[i]) : loop ? MathF.Abs(x[i - n]) : 0f;
            need[i] = a > ceiling ? ceiling / a : 1f;
        }
        float[] ahead = WindowMin(need, look);
        // The release recovers a share of the way to 1 each sample: about 60 ms to come back.
        float recover = 1f / (0.06f * rate);
        var held = new float[n];
        float g = 1f;
        for (int turn = 0; turn < (loop ? 2 : 1); turn++)
        {
            for (int i = 0; i < n; i++)
            {
                // Within a hair of 1 it is 1, so the end of a long release is the sound untouched.
                g = 1f - g < 1e-4f ? 1f : g + (1f - g) * recover;
                g = MathF.Min(ahead[i], g);
                held[i] = g;
            }
        }
        // The mean of the last 'look' gains: each of them is at most what sample i needs.
        double sum = 0;
        for (int k = 1; k < look; k++)
        {
            sum += loop ? held[(n - k % n) % n] : 1f;
        }
        for (int i = 0; i < n; i++)
        {
            sum += held[i];
            float gain = (float)(sum / look);
            int gone = i - look + 1;
            sum -= gone >= 0 ? held[gone] : loop ? held[(gone % n + n) % n] : 1f;
            x[i] *= MathF.Min(gain, need[i]);
        }
    }

    /// <summary>For each i, the least of v[i .. i + length - 1] (within v), in linear time.</summary>
    private static float[] WindowMin(float[] v, int length)
    {
        int n = v.Length;
        var fromLeft = new float[n];
        var fromRight = new float[n];
        for (int i = 0; i < n; i++)
        {
            fromLeft[i] = i % length == 0 ? v[i] : MathF.Min(fromLeft[i - 1], v[i]);
        }
        for (int i = n - 1; i >= 0; i--)
        {
            fromRight[i] = i == n - 1 || (i + 1) % length == 0 ? v[i] : MathF.Min(fromRight[i + 1], v[i]);
        }
        var min = new float[n];
        for (int i = 0; i < n; i++)
        {
            int last = Math.Min(n - 1, i + length - 1);
            min[i] = MathF.Min(fromRight[i], fromLeft[last]);
        }
        return min;
    }

    private static void Run<T>(float[] buffer, T p, int turns) where T : IProcessor
    {
        // Earlier turns only bring the processor's state to where the last turn begins.
        turns = Math.Clamp(turns, 1, 16);
        for (int t = 1; t < turns; t++)
        {
            foreach (float x in buffer)
            {
                p.Process(x);
            }
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = p.Process(buffer[i]);
        }
    }

    private sealed class Biquad : IProcessor
    {
        private readonly float _b0, _b1, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public Biquad(float cutoffHz, float q, int rate)
        {
            double w = 2 * Math.PI * cutoffHz / rate;
            double alpha = Math.Sin(w) / (2 * q);
            double cos = Math.Cos(w);
            double a0 = 1 + alpha;
            _b0 = (float)((1 - cos) / 2 / a0);
            _b1 = (float)((1 - cos) / a0);
            _b2 = _b0;
            _a1 = (float)(-2 * cos / a0);
            _a2 = (float)((1 - alpha) / a0);
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    /// <summary>Repeats of the sound, each fainter by the feedback share, mixed in at the wet share.</summary>
    private sealed class EchoLine(int delay, float feedback, float mix) : IProcessor
    {
        private readonly float[] _x = new float[delay];
        private readonly float[] _e = new float[delay];
        private int _i;

        public float Process(float x)
        {
            float echo = _x[_i] + feedback * _e[_i];
            _x[_i] = x;
            _e[_i] = echo;
            _i = _i + 1 == _x.Length ? 0 : _i + 1;
            return x + mix * echo;
        }
    }

    /// <summary>
    /// A small room: eight damped feedback combs in parallel, then four all-passes in series.
    /// Each comb's feedback makes its tail fall 60 dB in the decay time; the wet sound is scaled
    /// to about the loudness of what goes in, and mixed in at the wet share.
    /// </summary>
    private sealed class Room : IProcessor
    {
        private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        private static readonly int[] PassLengths = [556, 441, 341, 225];

        private readonly float[][] _combs;
        private readonly float[] _feedback;
        private readonly int[] _ci;
        private readonly float[] _low;
        private readonly float[][] _passes;
        private readonly int[] _pi;
        private readonly float _wet;
        private readonly float _dry;
        private const float Damp = 0.25f;

        public Room(float decaySeconds, float mix, int rate)
        {
            double scale = rate / 44100.0;
            _combs = CombLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
            _feedback = _combs.Select(c => (float)Math.Pow(10, -3.0 * c.Length / (decaySeconds * rate))).ToArray();
            _ci = new int[_combs.Length];
            _low = new float[_combs.Length];
            _passes = PassLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
            _pi = new int[_passes.Length];
            double g = _feedback.Average();
            _wet = (float)(mix * Math.Sqrt(1 - g * g) / Math.Sqrt(_combs.Length));
            _dry = 1 - mix * 0.5f;
        }

        public float Process(float x)
        {
            float sum = 0;
            for (int k = 0; k < _combs.Length; k++)
            {
                float[] c = _combs[k];
                int i = _ci[k];
                float y = c[i];
                _low[k] = y * (1 - Damp) + _low[k] * Damp;
                c[i] = x + _low[k] * _feedback[k];
                _ci[k] = i + 1 == c.Length ? 0 : i + 1;
                sum += y;
            }
            for (int k = 0; k < _passes.Length; k++)
            {
                float[] p = _passes[k];
                int i = _pi[k];
                float held = p[i];
                float y = held - 0.5f * sum;
                p[i] = sum + 0.5f * held;
                _pi[k] = i + 1 == p.Length ? 0 : i + 1;
                sum = y;
            }
            return _dry * x + _wet * sum;
        }
    }
}
