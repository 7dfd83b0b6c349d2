using WhatFate.Game;
using WhatFate.Platform;
using Xunit.Abstractions;
using static WhatFate.Tests.Sound.MixRig;

namespace WhatFate.Tests.Sound;

/// <summary>
/// The whole autoplayed route, mixed once as the player hears it (and once more through a
/// phone's small speaker), measured as a listener would: nothing comes near full scale, the
/// music sits at about -18 LUFS, the voices speak in separate blips, about ten a second with
/// silence between them, at the music's level; the ring stands out; the key moments of the
/// story make a sound; and how much of each piece the route lets a player hear. The figures go
/// to the test output (and the README's sound table).
/// </summary>
public sealed class RouteMixTests(RouteMixTests.Route route, ITestOutputHelper output) : IClassFixture<RouteMixTests.Route>
{
    /// <summary>The route, run once for all the tests here.</summary>
    public sealed class Route
    {
        public MixRig Rig { get; }

        public Route()
        {
            Rig = new MixRig("Title", true, new Stem("all", null, false), new Stem("music", IsMusic, false),
                new Stem("voices", IsVoice, false), new Stem("ring", IsRing, false), new Stem("cues", IsCue, false));
            Rig.Host.RunUntil(10);
            Volumes = new Dictionary<string, float>
            {
                ["music_world"] = MusiqueManager.instance!.volumeWorld,
                ["music_app"] = MusiqueManager.instance.volumeApp,
            };
            Rig.RunRoute();
        }

        /// <summary>Each piece's full volume, as the manager plays it.</summary>
        public IReadOnlyDictionary<string, float> Volumes { get; }

        public Stem this[string name] => Rig[name];
    }

    private static bool IsCue(AudioSource s) => !IsMusic(s) && !IsVoice(s) && !IsRing(s);

    private const string BlipPlay = "sound play Dialog/Music/Blips";

    /// <summary>The blips of the route in runs of one typed line each: a pause of more than a quarter second ends a run.</summary>
    private List<List<double>> TypedRuns()
    {
        var runs = new List<List<double>>();
        foreach ((double t, _) in route.Rig.Lines(BlipPlay))
        {
            if (runs.Count == 0 || t - runs[^1][^1] > 0.25)
            {
                runs.Add(new List<double>());
            }
            runs[^1].Add(FrameTime(t));
        }
        return runs.Where(r => r.Count >= 6).ToList();
    }

    /// <summary>Voices against the music in the same 3 s, wherever the voices talk throughout them.</summary>
    private static List<double> VoicesOverMusic(LoudnessMeter voices, LoudnessMeter music)
    {
        var over = new List<double>();
        for (double t = 3; t < voices.Seconds; t += 0.1)
        {
            if (voices.SoundsThroughout(t) && music.ShortTerm(t) > -60)
            {
                over.Add(voices.ShortTerm(t) - music.ShortTerm(t));
            }
        }
        over.Sort();
        return over;
    }

    [Fact]
    public void The_route_mix_never_clips_and_balances()
    {
        LoudnessMeter all = route["all"].Meter, music = route["music"].Meter, voices = route["voices"].Meter, ring = route["ring"].Meter;
        Assert.InRange(all.Seconds, 600, 900);

        double musicLufs = music.Integrated();
        double ringTop = Enumerable.Range(4, (int)(ring.Seconds * 10) - 4).Max(i => ring.Momentary(i / 10.0));
        output.WriteLine($"length {all.Seconds:0.0} s; peak {all.Peak:0.000} ({20 * Math.Log10(all.Peak):0.0} dBFS) at {all.PeakSeconds:0.000} s");
        output.WriteLine($"integrated: all {all.Integrated():0.0}, music {musicLufs:0.0}, voices {voices.Integrated():0.0}, ring {ring.Integrated():0.0} LUFS");
        output.WriteLine($"ring: momentary top {ringTop:0.0} LUFS, {ringTop - musicLufs:+0.0} LU over the music");

        Assert.True(all.Peak < 0.9f, $"peak {all.Peak} at {all.PeakSeconds:0.000} s: less than 1 dB from full scale");
        Assert.InRange(musicLufs, -20, -16);
        Assert.InRange(ringTop - musicLufs, 4, 8);
        // The ring rings more than once: bursts after a second or more of silence.
        List<float> ringPeaks = route["ring"].Peaks;
        int rings = 0, quiet = 1000;
        foreach (float p in ringPeaks)
        {
            rings += p > 0.01f && quiet >= 1000 ? 1 : 0;
            quiet = p > 0.01f ? 0 : quiet + 1;
        }
        output.WriteLine($"the ring rings {rings} times");
        Assert.InRange(rings, 2, 3);

        // Scene changes where the music plays on: the 3 s after sound like the 3 s before. The
        // title is silent, at the start as after the ending: going back to it ends the music.
        var changes = route.Rig.Lines("sound ").Where(l => l.Line.Contains("Dialog/Music", StringComparison.Ordinal)).Select(l => l.Time).ToList();
        int checkedLoads = 0;
        foreach ((double t, string line) in route.Rig.Lines(" scene load "))
        {
            double before = all.ShortTerm(t), after = all.ShortTerm(t + 3);
            bool storyChangesMusic = changes.Any(c => c > t - 4 && c < t + 3) || line.StartsWith("scene load Title", StringComparison.Ordinal);
            output.WriteLine($"{t,8:0.000} {line,-36} short-term {before,6:0.0} -> {after,6:0.0}{(storyChangesMusic ? "  (the music changes here)" : "")}");
            if (!storyChangesMusic && before > -70)
            {
                Assert.True(Math.Abs(after - before) <= 3, $"{line} at {t:0.000}: {before:0.0} -> {after:0.0} LUFS");
                checkedLoads++;
            }
        }
        Assert.True(checkedLoads >= 5, $"{checkedLoads} scene changes with the music playing on");
    }

    /// <summary>No click anywhere: not where a sound starts (a loop begins on its wrapped tails), stops, is cut off, or its scene goes.</summary>
    [Fact]
    public void Nothing_in_the_route_starts_stops_or_changes_scene_with_a_click()
    {
        foreach (string name in new[] { "all", "music", "cues" })
        {
            var steps = route[name].Steps.Found;
            Assert.True(steps.Count == 0, $"{name}: {steps.Count} clicks, at {string.Join(", ", steps.Take(8).Select(s => FormattableString.Invariant($"{s.Seconds:0.000} s ({s.Step:+0.000;-0.000})")))}");
        }
    }

    [Fact]
    public void The_voices_speak_at_the_musics_level_also_through_a_phones_speaker()
    {
        Stem voices = route["voices"], music = route["music"];
        List<double> flat = VoicesOverMusic(voices.Meter, music.Meter), phone = VoicesOverMusic(voices.Phone, music.Phone);
        double musicLoss = music.Meter.Integrated() - music.Phone.Integrated();
        output.WriteLine($"voices over the music, short-term, while they talk: median {flat[flat.Count / 2]:+0.0;-0.0} dB, middle half {flat[flat.Count / 4]:+0.0;-0.0} to {flat[3 * flat.Count / 4]:+0.0;-0.0} ({flat.Count} windows)");
        output.WriteLine($"the same through a phone's speaker: median {phone[phone.Count / 2]:+0.0;-0.0} dB, middle half {phone[phone.Count / 4]:+0.0;-0.0} to {phone[3 * phone.Count / 4]:+0.0;-0.0}");
        output.WriteLine($"the music through a phone's speaker: {musicLoss:0.0} LU quieter; the voices {voices.Meter.Integrated() - voices.Phone.Integrated():0.0} LU");
        Assert.True(flat.Count > 200, $"only {flat.Count} windows of talk");
        // Over the music, not under it, and not shouting: flat and through the small speaker.
        Assert.InRange(flat[flat.Count / 2], 0, 3);
        Assert.InRange(phone[phone.Count / 2], 1, 3);
        Assert.True(musicLoss <= 3, $"the music loses {musicLoss:0.0} LU through a phone's speaker");
    }

    [Fact]
    public void A_typed_line_speaks_in_blips_about_ten_a_second_with_silence_between()
    {
        List<List<double>> runs = TypedRuns();
        double blips = runs.Sum(r => r.Count - 1), seconds = runs.Sum(r => r[^1] - r[0]);
        List<double> rates = runs.Select(r => (r.Count - 1) / (r[^1] - r[0])).Order().ToList();

        // The silence between two blips: the longest stretch of milliseconds, between one start
        // and the next, where the voices stay 40 dB under the loudest of that blip.
        List<float> peaks = route["voices"].Peaks;
        var gaps = new List<double>();
        foreach (List<double> run in runs)
        {
            for (int k = 0; k + 1 < run.Count; k++)
            {
                int from = (int)(run[k] * 1000), to = (int)(run[k + 1] * 1000);
                float top = 0;
                for (int i = from; i < to; i++)
                {
                    top = MathF.Max(top, peaks[i]);
                }
                int longest = 0, quiet = 0;
                for (int i = from; i < to; i++)
                {
                    quiet = peaks[i] < top * 0.01f ? quiet + 1 : 0;
                    longest = Math.Max(longest, quiet);
                }
                gaps.Add(longest);
            }
        }
        gaps.Sort();
        output.WriteLine($"{route.Rig.Lines(BlipPlay).Count()} blips; while a line types: {blips / seconds:0.0} a second ({runs.Count} lines, the middle half {rates[rates.Count / 4]:0.0} to {rates[3 * rates.Count / 4]:0.0})");
        output.WriteLine($"silence between blips: median {gaps[gaps.Count / 2]:0} ms, one in ten under {gaps[gaps.Count / 10]:0} ms");
        Assert.InRange(blips / seconds, 8, 12);
        Assert.True(gaps[gaps.Count / 10] >= 25, $"one gap in ten is under {gaps[gaps.Count / 10]} ms: the blips run together");
    }

    /// <summary>Loudness of samples at a volume, flat or through a filter.</summary>
    private static double Lufs(ReadOnlySpan<float> samples, float volume = 1, Filter? filter = null)
    {
        var meter = new LoudnessMeter();
        float[] x = filter is null ? samples.ToArray() : filter.Run(samples);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= volume;
        }
        meter.Add(x);
        return meter.Integrated();
    }

    private static double MeanSquare(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float s in x)
        {
            sum += s * s;
        }
        return sum / x.Length;
    }

    /// <summary>
    /// Each piece as a listener hears it at its volume: -18 LUFS, no more than 3 LU lost through a
    /// phone's speaker, the limiter at rest (taking off more than 1 dB in under 1 % of the
    /// piece), some sound above 2 kHz and not most of it in the bass, an opening as loud as the rest;
    /// when <paramref name="apart"/>, each section of <paramref name="bars"/> bars at least 1 LU from
    /// the one before it (the last leads into the first).
    /// </summary>
    [Theory]
    [InlineData("music_world", 8, true)]
    [InlineData("music_app", 8, false)]
    public void Each_piece_is_heard_at_its_level_with_air_a_lighter_bass_and_the_limiter_at_rest(string name, int bars, bool apart)
    {
        float volume = route.Volumes[name];
        Platform.SynthDefinition def = Platform.SynthDefinition.Parse(File.ReadAllText(Path.Combine(GameSetup.FindContent(null), "audio", name + ".json")));
        float[] piece = Clip(name);
        // The piece without its limiter, made a quarter as loud: a sound whose peak passes full
        // scale is scaled down whole when it is made, which would hide the limiter's work.
        const float Quarter = 0.25f;
        float[] open = Platform.Synthesizer.Render(new Platform.SynthDefinition
        {
            Tempo = def.Tempo, Loop = def.Loop, Volume = def.Volume * Quarter, Swing = def.Swing, Reverb = def.Reverb, Delay = def.Delay, Voices = def.Voices,
        });
        double lufs = Lufs(piece, volume), phoneLoss = lufs - Lufs(piece, volume, Filter.Phone());
        double total = MeanSquare(piece), bass = MeanSquare(Filter.LowPass(200).Run(Filter.LowPass(200).Run(piece))) / total,
            air = MeanSquare(Filter.HighPass(2000).Run(Filter.HighPass(2000).Run(piece))) / total;

        // The limiter's work: what it takes off each 10 ms, against the same piece unlimited.
        int block = LoudnessMeter.Rate / 100, limited = 0, blocks = 0;
        double most = 0;
        for (int i = 0; i + block <= piece.Length; i += block)
        {
            double before = MeanSquare(open.AsSpan(i, block)) / (Quarter * Quarter), after = MeanSquare(piece.AsSpan(i, block));
            if (before < 1e-8)
            {
                continue;
            }
            double db = 10 * Math.Log10(before / Math.Max(after, 1e-12));
            most = Math.Max(most, db);
            limited += db > 1 ? 1 : 0;
            blocks++;
        }
        double share = limited / (double)blocks;

        int section = (int)Math.Round(bars * 4 * def.SecondsPerBeat * LoudnessMeter.Rate);
        List<double> sections = Enumerable.Range(0, (int)Math.Round(piece.Length / (double)section)).Select(k => Lufs(piece.AsSpan(k * section, Math.Min(section, piece.Length - k * section)), volume)).ToList();
        List<double> steps = sections.Select((l, k) => Math.Abs(l - sections[(k + sections.Count - 1) % sections.Count])).ToList();
        output.WriteLine($"{name}: {piece.Length / (double)LoudnessMeter.Rate:0.0} s, {lufs:0.0} LUFS at volume {volume:0.00}, {phoneLoss:0.0} LU lost through a phone's speaker");
        output.WriteLine($"  energy below 200 Hz {bass:P0}, above 2 kHz {air:P1}; the limiter takes off more than 1 dB in {share:P1} of the piece (at most {most:0.0} dB)");
        output.WriteLine($"  sections of {bars} bars: {string.Join(", ", sections.Select(l => l.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} LUFS");

        Assert.InRange(lufs, -19, -17);
        Assert.True(phoneLoss <= 3, $"{phoneLoss:0.0} LU lost through a phone's speaker");
        Assert.True(share < 0.01, $"the limiter takes off more than 1 dB in {share:P1} of the piece");
        Assert.True(bass < 0.5, $"{bass:P0} of the energy is below 200 Hz");
        Assert.True(air > 0.005, $"only {air:P1} of the energy is above 2 kHz");
        // The app music starts from its beginning on every visit, and visits are short: what
        // they hear (the first 30 s) is the piece at its best, not a quiet intro.
        double first = Lufs(piece.AsSpan(0, 30 * LoudnessMeter.Rate), volume), opening = Lufs(piece.AsSpan(0, 4 * LoudnessMeter.Rate), volume);
        output.WriteLine($"  the first 30 s {first:0.0} LUFS, the first 4 s {opening:0.0} LUFS");
        Assert.True(opening >= lufs - 1.5 && first >= lufs - 0.5, $"the piece opens quieter ({opening:0.0}, then {first:0.0} LUFS) than it plays");
        if (!apart)
        {
            return;
        }
        Assert.All(steps, d => Assert.True(d >= 1, $"sections {string.Join(", ", sections.Select(l => l.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} LUFS: two neighbours less than 1 LU apart"));
    }

    /// <summary>The loudest momentary loudness of a stem within [from, to] seconds.</summary>
    private static double Top(LoudnessMeter m, double from, double to) =>
        Enumerable.Range((int)(from * 10), Math.Max(1, (int)((to - from) * 10))).Max(i => m.Momentary(i / 10.0));

    /// <summary>
    /// The moments of the story that are scored, found by what the screen does, not by the
    /// sounds: every hold of the warp button (the 3.6 s before the warp completes, 2.8 s before
    /// the story shows) swells, its completion resolves, every page turned and the ending make a
    /// sound a listener hears over what plays there, and the beds under the stories and outside
    /// stay well below the music.
    /// </summary>
    [Fact]
    public void The_warp_hold_the_page_turns_and_the_ending_each_make_a_sound()
    {
        LoudnessMeter cues = route["cues"].Meter, music = route["music"].Meter;
        double musicLufs = music.Integrated();
        List<double> stories = route.Rig.Lines(" active show App/Canvas/Story").Where(l => l.Line.EndsWith("App/Canvas/Story", StringComparison.Ordinal)).Select(l => l.Time).ToList();
        List<double> turns = route.Rig.Lines(" text App/Canvas/Story/Page/Folio").Where(l => !l.Line.Contains("\"1 /", StringComparison.Ordinal)).Select(l => l.Time).ToList();
        List<double> endings = route.Rig.Lines(" active show App/Canvas/Story/Ending").Select(l => l.Time).ToList();
        Assert.True(stories.Count >= 2 && turns.Count >= 6 && endings.Count == 1, $"{stories.Count} stories, {turns.Count} pages turned, {endings.Count} endings");
        // The beds: under the first story, once its first page is typing, and outside.
        double outside = route.Rig.Lines("scene load Outside").Single(l => l.Line == "scene load Outside").Time;
        double storyBed = cues.Integrated(stories[0] + 3, stories[0] + 6.5), outsideBed = cues.Integrated(outside + 12, outside + 40);
        output.WriteLine($"beds: under a story {storyBed:0.0} LUFS, outside {outsideBed:0.0} LUFS ({storyBed - musicLufs:+0.0;-0.0} and {outsideBed - musicLufs:+0.0;-0.0} LU against the music)");
        foreach (double shown in stories)
        {
            double complete = shown - 2.8;
            double hold = Top(cues, complete - 3.4, complete - 0.2), start = cues.Momentary(complete - 2.8), resolve = Top(cues, complete + 0.1, complete + 1.5);
            output.WriteLine($"warp at {complete:0.0} s: the hold rises from {start:0.0} to {hold:0.0} LUFS, the resolve {resolve:0.0} LUFS (the music {musicLufs:0.0})");
            // The music fades out under the hold: the riser takes its place and ends over its level, the resolve no softer.
            Assert.True(hold > musicLufs && hold > start + 3, $"the warp hold before {complete:0.0} s: {start:0.0} rising to {hold:0.0} LUFS");
            Assert.True(resolve >= hold, $"the warp's completion at {complete:0.0} s: {resolve:0.0} LUFS after a hold up to {hold:0.0}");
        }
        List<double> pages = turns.Select(t => Top(cues, t, t + 0.5) - storyBed).Order().ToList();
        output.WriteLine($"{turns.Count} pages turned: each over the bed by {pages[0]:+0.0;-0.0} to {pages[^1]:+0.0;-0.0} LU");
        Assert.True(pages[0] >= 3, $"a page turn only {pages[0]:0.0} LU over the bed");
        double ending = Top(cues, endings[0], endings[0] + 4);
        // The app's music starts again on the ending screen: the swell leads over it for its first 6 s.
        double sting = cues.Integrated(endings[0], endings[0] + 6), under = music.Integrated(endings[0], endings[0] + 6);
        output.WriteLine($"the ending: {ending:0.0} LUFS, {ending - musicLufs:+0.0;-0.0} LU against the music; its first 6 s {sting:0.0} LUFS over the music's {under:0.0}");
        Assert.True(ending > musicLufs - 6, $"the ending's sound only {ending:0.0} LUFS");
        Assert.True(sting > under, $"the ending's swell, {sting:0.0} LUFS, under the music's {under:0.0}");

        Assert.InRange(storyBed - musicLufs, -10, -5);
        Assert.InRange(outsideBed - musicLufs, -10, -5);
    }

    /// <summary>
    /// How much of each piece the route lets a player hear: each play of a piece from its
    /// beginning to its stop (the fade-out's second included) covers that much of it, a loop all
    /// of it. The world music plays long enough to be heard whole; the app music, started from
    /// its beginning on each short visit, is heard in its first half minute, which is why that
    /// is where its best is.
    /// </summary>
    [Fact]
    public void How_much_of_each_piece_the_route_plays()
    {
        var plays = route.Rig.Lines("sound ").Where(l => l.Line.Contains(" Dialog/Music music_", StringComparison.Ordinal)).ToList();
        double end = route["all"].Meter.Seconds;
        foreach (string name in new[] { "music_world", "music_app" })
        {
            double length = Clip(name).Length / (double)LoudnessMeter.Rate, played = 0, reach = 0;
            var visits = new List<double>();
            for (int i = 0; i < plays.Count; i++)
            {
                if (plays[i].Line.StartsWith("sound play Dialog/Music " + name, StringComparison.Ordinal))
                {
                    double stop = plays.Skip(i + 1).FirstOrDefault(p => p.Line.StartsWith("sound stop Dialog/Music", StringComparison.Ordinal)).Time;
                    double heard = (stop > 0 ? stop : end) - plays[i].Time;
                    visits.Add(heard);
                    played += heard;
                    reach = Math.Max(reach, Math.Min(heard, length));
                }
            }
            output.WriteLine($"{name}: {visits.Count} plays, {played:0} s in all ({string.Join(", ", visits.Select(v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))} s); {reach:0} s of its {length:0} s heard ({reach / length:P0})");
            if (name == "music_world")
            {
                Assert.True(reach >= length, $"only {reach:0} s of the world's {length:0} s are heard");
            }
            else
            {
                Assert.True(visits.Count >= 4 && visits.Max() >= 25, $"the app music's visits: {string.Join(", ", visits)} s");
            }
        }
    }
}
