using System.Reflection;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>The composition root: the content folder and the component types its scenes use.</summary>
public static class GameSetup
{
    /// <summary>Assembly metadata naming the working tree's content folder; only development builds carry it.</summary>
    public const string SourceContentKey = "WhatFate.SourceContent";

    public static ComponentRegistry Registry { get; } = WhatFate.Game.GameComponents.Registry();

    /// <summary>
    /// The content folder, looked for in these places only, in this order: the one given; a
    /// "content" folder beside the program (a release, wherever it was unpacked); the macOS
    /// bundle's Resources/content; the working tree the program was built from (development
    /// builds only). When none has a scenes folder, the one beside the program, so the error names it.
    /// </summary>
    public static string FindContent(string? given) => Locate(given).Path;

    /// <summary>The content folder and how it was found, as <c>--version</c> reports it.</summary>
    public static (string Path, string Origin) Locate(string? given)
    {
        if (given is not null)
        {
            return (given, "given with --content");
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (HasScenes(beside))
        {
            return (beside, "beside the program");
        }
        string bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
        if (HasScenes(bundled))
        {
            return (bundled, "in the application bundle");
        }
        if (SourceContent() is { } source && HasScenes(source))
        {
            return (source, "the working tree's");
        }
        return (beside, "not found");
    }

    public static ContentLibrary Content(string? given) => new(FindContent(given), Registry);

    /// <summary>The program's version, as the build stamped it (with the commit when built from git).</summary>
    public static string Version =>
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private static bool HasScenes(string dir) => Directory.Exists(Path.Combine(dir, "scenes"));

    private static string? SourceContent() =>
        typeof(GameSetup).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == SourceContentKey)?.Value;
}
