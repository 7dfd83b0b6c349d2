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
    /// back over the release after it; what stays under the ceiling is left as it is. It
    /// streams through the buffer, with memory for the look-ahead only. A loop is read twice
    /// round: the first turn brings the limiter to where it is when the loop comes back to its
    /// start, the second writes.
    /// </summary>
    public static void Limit(float[] x, float ceiling, int rate, bool loop)
    {
        int n = x.Length;
        int look = Math.Clamp(rate / 400, 1, n);
        // The release recovers a share of the way to 1 each sample: about 60 ms to come back.
        float recover = 1f / (0.06f * rate);
        // The second turn's look-ahead reads the start again once it has been written over.
        float[] start = x[..look];
        float Gain(float a) => a > ceiling ? ceiling / MathF.Abs(a) : 1f;
        float NeedAt(long k) => !loop ? (k < n ? Gain(MathF.Abs(x[k])) : 1f)
            : Gain(MathF.Abs(k >= 2L * n ? start[k % n] : x[k % n]));

        long first = loop ? n : 0, end = first + n;
        // The least need of the next 'look' samples: a queue of rising needs, oldest first.
        var queue = new (long At, float Need)[look];
        int head = 0, count = 0;
        // The last 'look' gains, for their mean.
        var held = new float[look];
        Array.Fill(held, 1f);
        double sum = look;
        float g = 1f;
        for (long k = 0; k < end + look - 1; k++)
        {
            long m = k - look + 1;
            while (count > 0 && queue[head].At < m)
            {
                head = (head + 1) % look;
                count--;
            }
            float need = NeedAt(k);
            while (count > 0 && queue[(head + count - 1) % look].Need >= need)
            {
                count--;
            }
            queue[(head + count) % look] = (k, need);
            count++;
            if (m < 0)
            {
                continue;
            }
            // Within a hair of 1 it is 1, so the end of a long release is the sound untouched.
            g = 1f - g < 1e-4f ? 1f : g + (1f - g) * recover;
            g = MathF.Min(queue[head].Need, g);
            int slot = (int)(m % look);
            sum += g - held[slot];
            held[slot] = g;
            if (m >= first)
            {
                // The mean of the last 'look' gains: each of them is at most what this sample needs.
                int i = (int)(m - first);
                // (Clamped too: a ceiling over a sample, times the sample, can round one step above.)
                x[i] = Math.Clamp(x[i] * MathF.Min((float)(sum / look), Gain(MathF.Abs(x[i]))), -ceiling, ceiling);
            }
        }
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
