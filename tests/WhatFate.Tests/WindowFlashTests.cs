using SkiaSharp;
using Xunit.Abstractions;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// Steps the autoplayed story in a real window one frame at a time (60 fps) across every scene
/// load and reads each frame's mean brightness: no frame may jump away from both neighbours (a
/// flash), and no two frames in a row may go from black to white or back (a hard cut).
/// </summary>
[Collection(WindowCollection.Second)]
public sealed class WindowFlashTests(ITestOutputHelper output)
{
    private const int Fps = 60;
    private const int Before = 3, After = 4;

    /// <summary>A frame this much brighter (or darker) than both neighbours is a flash; 0-255.</summary>
    public const double FlashStep = 60;

    /// <summary>A change this large from one frame to the next is a cut between black and white.</summary>
    public const double CutStep = 200;

    /// <summary>What is wrong with a run of brightnesses (frames in order), or an empty list.</summary>
    public static List<string> Faults(IReadOnlyList<(long Frame, double Mean)> run)
    {
        var faults = new List<string>();
        for (int i = 1; i < run.Count; i++)
        {
            (long f, double b) = run[i];
            double a = run[i - 1].Mean;
            if (Math.Abs(b - a) > CutStep)
            {
                faults.Add($"cut at frame {f}: {a:0} to {b:0}");
            }
            if (i + 1 < run.Count)
            {
                double c = run[i + 1].Mean;
                if ((b - a > FlashStep && b - c > FlashStep) || (a - b > FlashStep && c - b > FlashStep))
                {
                    faults.Add($"flash at frame {f}: {a:0}, {b:0}, {c:0}");
                }
            }
        }
        return faults;
    }

    public static TheoryData<double[], string> Runs() => new()
    {
        { [0, 0, 195, 3, 3], "flash at frame 2" },
        { [74, 74, 10, 74], "flash at frame 2" },
        { [0, 0, 253, 253, 252], "cut at frame 2" },
        { [255, 255, 253, 0], "cut at frame 3" },
        { [0, 3, 7, 80, 150, 230, 253], "" },
        { [255, 210, 255, 255], "" }, // a dip of less than the flash step
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void The_brightness_check_finds_flashes_and_cuts_and_passes_fades(double[] means, string first)
    {
        List<string> faults = Faults(means.Select((m, i) => ((long)i, m)).ToList());
        Assert.Equal(first, faults.FirstOrDefault() is { } f ? f[..f.IndexOf(':')] : "");
    }

    [SkippableFact]
    public void No_scene_load_of_the_story_flashes_or_cuts()
    {
        WindowGame.SkipWithoutDisplay();
        // Where the loads are: the headless run plays the same frames as the window's autoplay
        // (in its own process, as the window's: the story's single instances are class-wide).
        WindowGame.Result trace = WindowGame.Run(["--headless", "--autoplay", "--trace"]);
        Assert.True(trace.ExitCode == 0, trace.Output + trace.Error);
        long[] loads = trace.Output.Split('\n')
            .Where(l => l.Contains(" scene load ", StringComparison.Ordinal))
            .Select(l => (long)Math.Round(double.Parse(l[..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) * Fps))
            .Distinct().ToArray();
        Assert.True(loads.Length >= 10, $"only {loads.Length} scene loads in the route");
        long[] frames = loads.SelectMany(n => Enumerable.Range((int)n - Before, Before + After + 1).Select(k => (long)k))
            .Where(k => k >= 1).Distinct().Order().ToArray();

        string dir = Directory.CreateTempSubdirectory("whatfate-flash").FullName;
        try
        {
            string at = string.Join(',', frames.Select(k => (k / (double)Fps).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
            WindowGame.Result run = WindowGame.Run(["--autoplay", "--size", "270x480", "--screenshot", Path.Combine(dir, "f.png"), "--at", at],
                cacheDir: Path.Combine(dir, "cache"), timeoutSeconds: 300);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            var means = new Dictionary<long, double>();
            foreach (long k in frames)
            {
                string shot = WindowedRun.ShotPath(Path.Combine(dir, "f.png"), k / (double)Fps);
                using SKBitmap frame = SKBitmap.Decode(shot) ?? throw new InvalidDataException($"no frame {k} at {shot}");
                means[k] = MeanBrightness(frame);
            }
            var faults = new List<string>();
            foreach (long n in loads)
            {
                var around = frames.Where(k => k >= n - Before && k <= n + After).Select(k => (k, means[k])).ToList();
                output.WriteLine($"load at frame {n}: {string.Join(' ', around.Select(p => p.Item2.ToString("0")))}");
                faults.AddRange(Faults(around).Select(f => $"load at {n / (double)Fps:0.000} s: {f}"));
            }
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Mean luma (Rec. 709) of the frame, 0-255.</summary>
    private static double MeanBrightness(SKBitmap frame)
    {
        double sum = 0;
        ReadOnlySpan<SKColor> pixels = frame.Pixels;
        foreach (SKColor c in pixels)
        {
            sum += 0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue;
        }
        return sum / pixels.Length;
    }
}
