using WhatFate.Platform;

namespace WhatFate;

/// <summary>
/// The program's main logic, callable from tests. Exit codes: 0 done, 1 faults found, a scene
/// that could not be opened (or an unexpected error), 2 a bad command line, input file or
/// content folder, 3 a file or the output could not be written, 130 and 143 ended by SIGINT
/// and SIGTERM.
/// </summary>
public static class Cli
{
    /// <summary>A screenshot, a record file or standard output could not be written whole.</summary>
    public const int ExitNotWritten = 3;

    /// <summary>Set to 1 to see the details of an unexpected error instead of one line.</summary>
    public const string DebugVariable = "WHATFATE_DEBUG";

    /// <param name="registry">Component types of the content; the game's by default (tests give their own).</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, ComponentRegistry? registry = null)
    {
        try
        {
            return RunUnguarded(args, output, error, registry ?? GameSetup.Registry);
        }
        catch (UsageException e)
        {
            error.WriteLine($"whatfate: {e.Message}");
            if (e.Hint)
            {
                error.WriteLine("Try 'whatfate --help'.");
            }
            return 2;
        }
        catch (FormatException e)
        {
            // A bad line of an input file: the message names the file and the line.
            error.WriteLine($"whatfate: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            try
            {
                output.Flush();
            }
            catch (IOException)
            {
                // The output is lost already; the error line below still says what happened.
            }
            error.WriteLine($"whatfate: unexpected error: {FirstLine(e.Message)} ({e.GetType().Name})");
            if (Environment.GetEnvironmentVariable(DebugVariable) == "1")
            {
                error.WriteLine(e.ToString());
            }
            else
            {
                error.WriteLine($"Set {DebugVariable}=1 for the details.");
            }
            return 1;
        }
    }

    private static int RunUnguarded(string[] args, TextWriter output, TextWriter error, ComponentRegistry registry)
    {
        Options options = Options.Parse(args);
        if (options.Help)
        {
            output.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Version)
        {
            return PrintVersion(options, output);
        }
        var content = new ContentLibrary(GameSetup.FindContent(options.ContentDir), registry);
        if (!Directory.Exists(content.ScenesDir))
        {
            error.WriteLine($"whatfate: no content at {content.Root} (it needs a scenes folder); use --content DIR");
            return 2;
        }
        if (options.Language is { } language && !content.Languages().Contains(language))
        {
            throw new UsageException($"--lang takes one of {string.Join(", ", content.Languages())}, not '{language}'");
        }
        if (options.Check)
        {
            return Check(content, options.Font, output);
        }
        if (options.Audit)
        {
            return Audit.AuditCommand.Run(content, options.Font, options.KnownFaults, output);
        }
        if (!content.SceneNames().Contains(options.Scene, StringComparer.Ordinal))
        {
            error.WriteLine($"whatfate: no scene named '{options.Scene}'; the scenes are: {string.Join(", ", content.SceneNames().Order(StringComparer.Ordinal))}");
            return 1;
        }
        if (options.Headless)
        {
            int code = HeadlessRun.Run(options, content, output, error);
            output.Flush();
            return code;
        }
        return WindowedRun.Run(options, content);
    }

    private static int PrintVersion(Options options, TextWriter output)
    {
        output.WriteLine($"whatfate {GameSetup.Version}");
        (string path, string origin) = GameSetup.Locate(options.ContentDir);
        string full = Path.GetFullPath(path);
        if (!Directory.Exists(Path.Combine(full, "scenes")))
        {
            output.WriteLine($"content: none found at {full} ({origin})");
            return 2;
        }
        string fingerprint = ContentLibrary.Fingerprint(full, out int files);
        output.WriteLine($"content {fingerprint} ({files} files), {origin}: {full}");
        return 0;
    }

    private static int Check(ContentLibrary content, string? givenFont, TextWriter output)
    {
        var faults = ContentChecker.CheckAll(content).ToList();
        faults.AddRange(IdCheck.Run(content));
        faults.AddRange(Game.RouteCheck.Run(content));
        // The texts are measured in the font the window would load.
        string? fontPath = givenFont ?? Platform.Raylib.FontFinder.Find();
        using Platform.Raylib.FontMetrics? font = fontPath is null ? null : Platform.Raylib.FontMetrics.Open(fontPath);
        string? serifPath = Platform.Raylib.FontFinder.FindSerif();
        using Platform.Raylib.FontMetrics? serif = serifPath is null ? null : Platform.Raylib.FontMetrics.Open(serifPath);
        if (font is null && Directory.Exists(content.StringsDir))
        {
            output.WriteLine($"no usable font{(fontPath is null ? "" : $" at {fontPath}")}: texts are not measured and glyphs not checked");
        }
        faults.AddRange(LanguageCheck.Run(content, font, serif));
        foreach (SceneFault fault in faults)
        {
            output.WriteLine(fault);
        }
        int scenes = content.SceneNames().Count();
        int pictures = Directory.Exists(content.ArtDir)
            ? Directory.EnumerateFiles(content.ArtDir).Count(f => Path.GetExtension(f) is ".svg" or ".png")
            : 0;
        int templates = content.TemplateNames().Count();
        string what = (templates == 0 ? $"{scenes} scenes" : $"{scenes} scenes, {templates} template{(templates == 1 ? "" : "s")}")
            + (pictures == 0 ? "" : $" and {pictures} pictures");
        output.WriteLine(faults.Count == 0 ? $"content is clean: {what}" : $"{faults.Count} fault(s) in {what}");
        return faults.Count == 0 ? 0 : 1;
    }

    private static string FirstLine(string message)
    {
        int cut = message.IndexOf('\n');
        return (cut >= 0 ? message[..cut] : message).Trim();
    }
}
