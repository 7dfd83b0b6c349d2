using WhatFate.Platform;

namespace WhatFate;

/// <summary>The composition root: the content folder and the component types its scenes use.</summary>
public static class GameSetup
{
    public static ComponentRegistry Registry { get; } = WhatFate.Game.GameComponents.Registry();

    /// <summary>The content folder: the one given, else the nearest "content" above the program.</summary>
    public static string FindContent(string? given)
    {
        if (given is not null)
        {
            return given;
        }
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    public static ContentLibrary Content(string? given) => new(FindContent(given), Registry);
}
