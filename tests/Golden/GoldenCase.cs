using System.Globalization;
using WhatFate.Platform;

namespace WhatFate.Golden;

/// <summary>When a case's run ends: at a game time, a number of seconds after a scene is open, or after the ending.</summary>
public sealed record GoldenUntil(double Seconds, string? Scene = null, bool Ending = false);

/// <summary>One line of cases.txt: a scene, its input, when the run ends, and how it is played.</summary>
public sealed record GoldenCase(string Name, string Scene, string Input, GoldenUntil Until, string Language, bool Blips)
{
    /// <summary>The input column's word for a run played by autoplay.</summary>
    public const string Autoplay = "autoplay";

    /// <summary>After the ending has taken the story back to the title, the run goes on this long.</summary>
    public const double AfterEndingSeconds = 2;

    /// <summary>No case runs longer than this in game time.</summary>
    public const double MaxSeconds = 1800;

    public static IReadOnlyList<GoldenCase> ReadAll(string dir)
    {
        var cases = new List<GoldenCase>();
        string[] lines = File.ReadAllLines(Path.Combine(dir, "cases.txt"));
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length > 0 && !line.StartsWith('#'))
            {
                cases.Add(Parse(line, i + 1));
            }
        }
        return cases;
    }

    public static GoldenCase Parse(string line, int number)
    {
        string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        FormatException Bad(string what) => new($"cases.txt line {number}: {what} in \"{line}\"");
        if (w.Length < 4)
        {
            throw Bad("a case is NAME SCENE INPUT UNTIL [lang=CODE] [blips=no]");
        }
        string language = Platform.Text.Strings.English;
        bool blips = true;
        foreach (string option in w[4..])
        {
            if (option.StartsWith("lang=", StringComparison.Ordinal))
            {
                language = option["lang=".Length..];
            }
            else if (option == "blips=no")
            {
                blips = false;
            }
            else
            {
                throw Bad($"unknown option \"{option}\"");
            }
        }
        return new GoldenCase(w[0], w[1], w[2], ParseUntil(w[3]) ?? throw Bad($"\"{w[3]}\" is not SECONDS, ending or SCENE+SECONDS"), language, blips);
    }

    private static GoldenUntil? ParseUntil(string word)
    {
        static bool Number(string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0;
        if (word == "ending")
        {
            return new GoldenUntil(AfterEndingSeconds, Ending: true);
        }
        int plus = word.IndexOf('+');
        if (plus > 0 && Number(word[(plus + 1)..], out double after))
        {
            return new GoldenUntil(after, Scene: word[..plus]);
        }
        return Number(word, out double seconds) ? new GoldenUntil(seconds) : null;
    }

    /// <summary>Plays the case and returns its trace as the game prints it (absolute times).</summary>
    public string Play(string dir)
    {
        InputScript? script = Input is "-" or Autoplay ? null
            : InputScript.Parse(File.ReadAllText(Path.Combine(dir, Input)), Input);
        var output = new StringWriter { NewLine = "\n" };
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart
        {
            Script = script,
            Autoplay = Input == Autoplay,
            Language = Language,
            Output = output,
            Trace = true,
            CatchComponentErrors = false,
        });
        Engine engine = host.Engine;
        engine.Scenes.StartAt(Scene);
        if (Until.Ending)
        {
            Assert.True(host.RunUntil(() => WhatFate.Autoplay.StoryEnded(engine), MaxSeconds)
                && host.RunUntil(() => WhatFate.Autoplay.OnTitle(engine), MaxSeconds),
                $"{Name}: the story never reached its ending and the title again (stopped at {engine.Time:0} s)");
            host.RunFor(Until.Seconds);
        }
        else if (Until.Scene is { } scene)
        {
            Assert.True(host.RunUntil(() => engine.Scenes.Open.Any(s => s.Name == scene), MaxSeconds), $"{Name}: {scene} never opened");
            host.RunFor(Until.Seconds);
        }
        else
        {
            host.RunUntil(Until.Seconds);
        }
        engine.Trace.Flush();
        IEnumerable<string> lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (!Blips)
        {
            lines = lines.Where(l => !l.Contains("/Music/Blips ", StringComparison.Ordinal));
        }
        return string.Concat(lines.Select(l => l + "\n"));
    }
}
