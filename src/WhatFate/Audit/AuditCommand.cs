using WhatFate.Platform;
using WhatFate.Platform.Files;
using WhatFate.Platform.Raylib;

namespace WhatFate.Audit;

/// <summary>
/// <c>whatfate --audit</c>: the route audit across the whole matrix, every fault printed with
/// where it was first seen, exit 1 on any. A list of known faults (<c>--known FILE</c>: one
/// "KIND PATH" a line, <c>#</c> starts a comment) lets those pass while they wait to be fixed; an
/// entry that no longer matches a fault fails the audit too, so the list only shrinks.
/// </summary>
public static class AuditCommand
{
    public static int Run(ContentLibrary content, string? givenFont, string? knownFile, TextWriter output)
    {
        string? fontPath = givenFont ?? FontFinder.Find();
        using TextMeasure? measure = TextMeasure.Open(fontPath, FontFinder.FindSerif());
        if (measure is null)
        {
            output.WriteLine($"audit: no usable font{(fontPath is null ? "" : $" at {fontPath}")}: texts cannot be measured");
            return 1;
        }
        HashSet<string> known = knownFile is null ? [] : ReadKnown(knownFile);
        var frames = new FrameAudit(measure.Width, new PictureSampler(content));
        var audit = new RouteAudit(content, frames, measure.Width);
        audit.RunAll(content.Languages(), line => output.WriteLine(line));
        int failing = 0, waiting = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((AuditFault first, IReadOnlyCollection<string> configs, int count) in audit.Faults)
        {
            seen.Add(first.Key);
            bool isKnown = known.Contains(first.Key);
            if (isKnown)
            {
                waiting++;
                continue;
            }
            failing++;
            output.WriteLine(first);
            output.WriteLine($"    in {count} frame(s); {string.Join(", ", configs.Take(6))}{(configs.Count > 6 ? $" and {configs.Count - 6} more" : "")}");
        }
        foreach (string key in known.Where(k => !seen.Contains(k)).Order(StringComparer.Ordinal))
        {
            failing++;
            output.WriteLine($"known fault no longer seen, take it off the list: {key}");
        }
        output.WriteLine($"audit: {audit.FramesJudged} frames judged at {WindowSize.All.Count} sizes, {failing} fault(s), {waiting} known and waiting");
        return failing == 0 ? 0 : 1;
    }

    /// <summary>The keys of a list of known faults: "KIND PATH" per line, comments and blank lines left out.</summary>
    public static HashSet<string> ReadKnown(string path)
    {
        string text = SafeFile.TryReadAllText(path, SafeFile.TextCapBytes, out string? error, allowEmpty: true)
            ?? throw new UsageException($"cannot read the list of known faults '{path}': {error}", hint: false);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string raw in text.Split('\n'))
        {
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length > 0)
            {
                keys.Add(string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            }
        }
        return keys;
    }
}
