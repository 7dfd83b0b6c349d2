using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate;

/// <summary>
/// The game in a desktop window. A plain run plays with the window's input and measured frame
/// times; a run with --input or --screenshot steps at the fixed rate of headless runs with
/// scripted input, so it is deterministic. No display: one message and exit 2.
/// </summary>
public static class WindowedRun
{
    public static int Run(Options options, ContentLibrary content)
    {
        string? missing = GameWindow.DisplayProblem();
        if (missing is not null)
        {
            Console.Error.WriteLine($"whatfate: {missing}");
            return 2;
        }
        Task<TextSetup> text = TextSetup.FindAsync(options.Font, content.ScenesDir);
        bool scripted = options.InputFile is not null || options.Screenshot is not null;
        RaylibAudio? audio = options.Screenshot is null ? new RaylibAudio(content, Console.WriteLine) : null;
        var host = new HeadlessHost(content, options.Fps, options.Seed, audio);
        HeadlessRun.Attach(host, options.Trace, Console.Out);
        if (options.InputFile is not null)
        {
            host.SetScript(InputScript.Parse(ReadInput(options.InputFile), options.InputFile));
        }
        StoryFlags.Apply(host.Engine, options.Flags);
        if (options.Autoplay)
        {
            Autoplay.Attach(host);
        }
        host.Engine.Scenes.StartAt(options.Scene);
        // The first frame runs before the window opens, so its pictures rasterise while it does.
        FirstFrame(host, scripted);
        GameWindow window;
        try
        {
            window = new GameWindow(host.Engine, new WindowSettings(options.Width, options.Height), text, audio, Console.WriteLine);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"whatfate: {e.Message}");
            return 2;
        }
        using (window)
        {
            if (options.Screenshot is not null)
            {
                window.RunToScreenshot(host.Frame, options.At ?? 0, options.Screenshot);
                Console.WriteLine($"screenshot saved: {Path.GetFullPath(options.Screenshot)}");
            }
            else if (scripted)
            {
                window.Run(_ => host.Frame(), liveInput: false);
            }
            else
            {
                window.Run(dt => LiveFrame(host, dt), liveInput: true);
            }
        }
        Console.Out.Flush();
        return 0;
    }

    private static void FirstFrame(HeadlessHost host, bool scripted)
    {
        if (scripted)
        {
            host.Frame();
        }
        else
        {
            host.Engine.Input.Clear();
            LiveFrame(host, 0);
        }
    }

    /// <summary>One frame of live play: the window's input is in place; autoplay may add to it.</summary>
    private static void LiveFrame(HeadlessHost host, float dt)
    {
        host.BeforeStep?.Invoke(host, host.Engine.Input);
        host.Engine.Step(dt);
        host.AfterFrame?.Invoke(host);
    }

    private static string ReadInput(string path)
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
