using WhatFate.Platform;

namespace WhatFate;

/// <summary>A run without a window: log lines (and the trace) on standard output.</summary>
public static class HeadlessRun
{
    public const double DefaultUntilSeconds = 1800;

    /// <summary>How long an autoplayed run goes on once the ending screen has shown its texts.</summary>
    public const double AfterEndingSeconds = 3;

    public static int Run(Options options, ContentLibrary content, TextWriter output)
    {
        InputScript script = options.InputFile is null
            ? InputScript.Empty
            : InputScript.Parse(ReadInput(options.InputFile), options.InputFile);
        var host = new HeadlessHost(content, options.Fps, options.Seed);
        // A fault of one component is logged and the story goes on, as in the window.
        host.Engine.CatchComponentErrors = true;
        Attach(host, options.Trace, output);
        host.SetScript(script);
        StoryFlags.Apply(host.Engine, options.Flags);
        StreamWriter? record = options.Record is null ? null : OpenRecord(options.Record);
        if (options.Autoplay)
        {
            Autoplay.Attach(host, record is null ? null : record.WriteLine, options.AutoplayWith);
        }
        try
        {
            SceneLoad first = host.Engine.Scenes.StartAt(options.Scene);
            double until = options.Until ?? DefaultUntilSeconds;
            if (until > 0)
            {
                host.Frame();
            }
            if (first.Failed)
            {
                // Its faults are in the log already; there is nothing to run.
                return 1;
            }
            if (options.Autoplay && options.Until is null)
            {
                // Autoplay ends a few seconds after the story does.
                if (host.RunUntil(() => Autoplay.StoryEnded(host.Engine), until))
                {
                    host.RunFor(AfterEndingSeconds);
                }
            }
            else
            {
                host.RunUntil(until);
            }
            host.Engine.Trace.Flush();
            return 0;
        }
        finally
        {
            output.Flush();
            record?.Dispose();
        }
    }

    /// <summary>Sends the engine's log (and, with trace, its timeline) to a writer.</summary>
    public static void Attach(HeadlessHost host, bool trace, TextWriter output)
    {
        Engine engine = host.Engine;
        engine.Log.Keep = false;
        engine.Log.Sink = trace
            ? line => output.WriteLine(FormattableString.Invariant($"{engine.Time:0.000} log {line}"))
            : line => output.WriteLine(FormattableString.Invariant($"{engine.Time:0.000} {line}"));
        if (trace)
        {
            engine.Trace.Sink = output.WriteLine;
        }
        host.OnScriptProblem = problem => engine.Log.Write(problem);
    }

    private static StreamWriter OpenRecord(string path)
    {
        try
        {
            var writer = new StreamWriter(path);
            writer.WriteLine("# Taps and presses of an autoplayed run; replay with --input.");
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the record file '{path}': {e.Message}");
        }
    }

    /// <summary>The text of an input file; a file that cannot be read is a usage error.</summary>
    internal static string ReadInput(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read the input file '{path}': {e.Message}");
        }
    }
}
