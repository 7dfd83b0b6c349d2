using WhatFate.Platform;

namespace WhatFate.Tests.Sound;

/// <summary>
/// The game run headless with the game's mixer following its time, as --render-audio does,
/// heard as several stems at once (the whole mix, the music, the voices, the ring): each stem
/// is a mixer of its own fed the same plays, stops and volumes. Each stem goes to a loudness
/// meter, to a second one through a phone's small speaker (<see cref="Filter.Phone"/>), to its
/// peak in each millisecond and, when asked, is kept sample by sample.
/// </summary>
public sealed class MixRig
{
    // Clips are synthesised once for all the tests here.
    private static readonly ClipBank Bank = new(_ => { }) { Wait = true };

    public sealed class Stem(string name, Func<AudioSource, bool>? include, bool keep)
    {
        public string Name { get; } = name;
        public AudioMixer Mixer { get; } = new(Bank) { Include = include };
        public LoudnessMeter Meter { get; } = new();

        /// <summary>The stem as a phone's speaker plays it: nothing much below 300 Hz.</summary>
        public LoudnessMeter Phone { get; } = new();
        public Filter Speaker { get; } = Filter.Phone();

        /// <summary>The stem's peak in each millisecond.</summary>
        public List<float> Peaks { get; } = new();

        /// <summary>Clicks: where the wave steps (its second difference) far above its 20 ms on either side.</summary>
        public StepFinder Steps { get; } = new();
        public List<float>? Samples { get; } = keep ? new List<float>() : null;

        private float _peak;
        private int _inMs;
        private float[] _phone = new float[1024];

        public void Add(ReadOnlySpan<float> chunk)
        {
            Meter.Add(chunk);
            Samples?.AddRange(chunk);
            if (_phone.Length < chunk.Length)
            {
                _phone = new float[chunk.Length];
            }
            for (int i = 0; i < chunk.Length; i++)
            {
                Steps.Add(chunk[i]);
                _phone[i] = Speaker.Process(chunk[i]);
                _peak = MathF.Max(_peak, MathF.Abs(chunk[i]));
                if (++_inMs == LoudnessMeter.Rate / 1000)
                {
                    Peaks.Add(_peak);
                    _peak = 0;
                    _inMs = 0;
                }
            }
            Phone.Add(_phone.AsSpan(0, chunk.Length));
        }
    }

    /// <summary>
    /// Finds the steps in a wave that a listener hears as clicks: a sample whose second difference
    /// is more than <see cref="Ratio"/> times the RMS of the second differences in the 20 ms on
    /// either side (so noise, a shaker, a consonant of sound, raises its own surroundings) and
    /// more than <see cref="Least"/> (about -54 dBFS), one per 50 ms.
    /// </summary>
    public sealed class StepFinder
    {
        public const double Ratio = 12, Least = 0.002;
        private const int Side = LoudnessMeter.Rate / 50;

        private readonly double[] _d = new double[2 * Side + 1];
        private double _sum, _x1, _x2;
        private long _n;

        public List<(double Seconds, double Step)> Found { get; } = new();

        public void Add(float x)
        {
            double d = _n >= 2 ? x - 2 * _x1 + _x2 : 0;
            _x2 = _x1;
            _x1 = x;
            int slot = (int)(_n % _d.Length);
            _sum += d * d - _d[slot] * _d[slot];
            _d[slot] = d;
            _n++;
            if (_n < _d.Length)
            {
                return;
            }
            // The sample in the middle of the window, against the rest of it.
            double mid = _d[(int)((_n - 1 - Side) % _d.Length)];
            double rms = Math.Sqrt(Math.Max(0, _sum - mid * mid) / (_d.Length - 1)) + 1e-9;
            double at = (_n - 1 - Side) / (double)LoudnessMeter.Rate;
            if (Math.Abs(mid) > Least && Math.Abs(mid) > Ratio * rms && (Found.Count == 0 || at - Found[^1].Seconds > 0.05))
            {
                Found.Add((at, mid));
            }
        }
    }

    /// <summary>A second-order Butterworth filter; a phone's small speaker is <see cref="Phone"/>, a high-pass at 300 Hz.</summary>
    public sealed class Filter
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        private Filter(double cutoffHz, bool high)
        {
            double w = 2 * Math.PI * cutoffHz / LoudnessMeter.Rate, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), cos = Math.Cos(w), a0 = 1 + alpha;
            _b0 = (high ? 1 + cos : 1 - cos) / 2 / a0;
            _b1 = (high ? -(1 + cos) : 1 - cos) / a0;
            _b2 = _b0;
            _a1 = -2 * cos / a0;
            _a2 = (1 - alpha) / a0;
        }

        public static Filter HighPass(double hz) => new(hz, true);
        public static Filter LowPass(double hz) => new(hz, false);
        public static Filter Phone() => HighPass(300);

        public float Process(float x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return (float)y;
        }

        public float[] Run(ReadOnlySpan<float> x)
        {
            var y = new float[x.Length];
            for (int i = 0; i < x.Length; i++)
            {
                y[i] = Process(x[i]);
            }
            return y;
        }
    }


    public static bool IsMusic(AudioSource s) => s.SceneObject.Path == "Dialog/Music";
    public static bool IsVoice(AudioSource s) => s.SceneObject.Path == "Dialog/Music/Blips";
    public static bool IsRing(AudioSource s) => s.SceneObject.Path == "Dialog/Music/Ring";

    private sealed class Fan(IReadOnlyList<Stem> stems) : IAudioBackend
    {
        public void Play(AudioSource s) => Each(m => m.Play(s));
        public void Stop(AudioSource s) => Each(m => m.Stop(s));
        public void Update(AudioSource s) => Each(m => m.Update(s));

        private void Each(Action<AudioMixer> a)
        {
            foreach (Stem p in stems)
            {
                a(p.Mixer);
            }
        }
    }


    public MixRig(string scene, bool autoplay, params Stem[] stems)
    {
        Stems = stems;
        Host = GameSetup.Start(GameSetup.Content(null), new GameStart { Audio = new Fan(stems), Autoplay = autoplay });
        Host.Engine.Trace.Sink = Trace.Add;
        foreach (Stem p in stems)
        {
            Engine engine = Host.Engine;
            p.Mixer.Clock = () => engine.Time;
            p.Mixer.Output = p.Add;
        }
        Host.AfterFrame = h =>
        {
            foreach (Stem p in stems)
            {
                p.Mixer.RenderUntil(h.Engine.Time);
            }
        };
        Host.Engine.Scenes.StartAt(scene);
    }

    public GameHost Host { get; }
    public IReadOnlyList<Stem> Stems { get; }
    public List<string> Trace { get; } = new();

    public Stem this[string name] => Stems.Single(p => p.Name == name);

    /// <summary>Autoplays the story to its ending and back to the title, as an autoplayed run does.</summary>
    public void RunRoute()
    {
        Host.RunUntil(() => Autoplay.StoryEnded(Host.Engine), 1800);
        Host.RunUntil(() => Autoplay.OnTitle(Host.Engine), 1800);
        Host.RunFor(HeadlessRun.AfterEndingSeconds);
    }

    /// <summary>Trace lines of a kind ("sound play Dialog/Music/Blips") as their times and the rest of the line.</summary>
    public IEnumerable<(double Time, string Line)> Lines(string contains) => Trace
        .Where(l => l.Contains(contains, StringComparison.Ordinal))
        .Select(l => (double.Parse(l[..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture), l[(l.IndexOf(' ') + 1)..]));

    public static int SampleAt(double seconds) => (int)Math.Round(seconds * LoudnessMeter.Rate);

    /// <summary>The exact game time of the frame a trace time (printed to the millisecond) names.</summary>
    public static double FrameTime(double traced)
    {
        double dt = 1f / 60f;
        return Math.Round(traced / dt) * dt;
    }

    /// <summary>Amplitude of one frequency in a stretch of samples (a single DFT bin, Goertzel's way).</summary>
    public static double Tone(ReadOnlySpan<float> s, double hz)
    {
        double w = 2 * Math.PI * hz / LoudnessMeter.Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) * 2 / s.Length;
    }

    /// <summary>The samples of a clip of the game, as the mixer plays them.</summary>
    public static float[] Clip(string name) => Bank.Get(GameSetup.Content(null).GetClip(name)!)!.ToArray();

    /// <summary>The gain by which a stretch of the mix is the clip (least squares), the clip's first sample played at <paramref name="start"/>.</summary>
    public static double GainAt(float[] mix, float[] clip, int start, double seconds, double window = 0.01)
    {
        int from = SampleAt(seconds - window / 2), to = SampleAt(seconds + window / 2);
        double num = 0, den = 0;
        for (int i = from; i < to; i++)
        {
            float c = clip[(i - start) % clip.Length];
            num += mix[i] * c;
            den += c * c;
        }
        return num / den;
    }
}
