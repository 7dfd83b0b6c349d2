using WhatFate;
using WhatFate.Platform;

try
{
    Options options = Options.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(Options.Usage);
        return 0;
    }
    ContentLibrary content = GameSetup.Content(options.ContentDir);
    if (!Directory.Exists(content.ScenesDir))
    {
        Console.Error.WriteLine($"whatfate: no content at {content.Root} (it needs a scenes folder); use --content DIR");
        return 2;
    }
    if (options.Check)
    {
        IReadOnlyList<SceneFault> faults = ContentChecker.CheckAll(content);
        foreach (SceneFault fault in faults)
        {
            Console.WriteLine(fault);
        }
        int scenes = content.SceneNames().Count();
        Console.WriteLine(faults.Count == 0 ? $"content is clean: {scenes} scenes" : $"{faults.Count} fault(s) in {scenes} scenes");
        return faults.Count == 0 ? 0 : 1;
    }
    if (options.Headless)
    {
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        return HeadlessRun.Run(options, content, stdout);
    }
    return WindowedRun.Run(options, content);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"whatfate: {e.Message}");
    Console.Error.WriteLine("Try 'whatfate --help'.");
    return 2;
}
catch (FormatException e)
{
    Console.Error.WriteLine($"whatfate: {e.Message}");
    return 2;
}
