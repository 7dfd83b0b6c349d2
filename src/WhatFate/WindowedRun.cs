using WhatFate.Platform;

namespace WhatFate;

/// <summary>The game in a desktop window.</summary>
public static class WindowedRun
{
    public static int Run(Options options, ContentLibrary content)
    {
        Console.Error.WriteLine("whatfate: the window is not built yet; use --headless");
        return 2;
    }
}
