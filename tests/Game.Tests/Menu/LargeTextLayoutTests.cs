/*
 * Walks the scene files, the translation tables and the story's closing lines, and measures each
 * text after it is laid out for large letters. ContentLines pairs a text with the limit of the
 * view that shows it, Texts adds the translations, and All searches the JSON at any depth. The
 * limits come from the scene files themselves, so changing one there changes what is checked here.
 * Failures are gathered and reported together at the end.
 */
using System.Text.Json;

namespace WhatFate.Game.Tests.Menu;

/// <summary>
/// Large text proven over all content: every line of every conversation, remark and story, laid
/// out with its view's lowered limit, is no wider at 1.2 times the letters than the normal limit
/// is at normal letters, so it stays inside the box that normal text fits.
/// </summary>
public sealed class LargeTextLayoutTests
{
    [Fact]
    public void Every_line_of_the_content_fits_its_box_at_the_large_text_size()
    {
        var large = new Preferences { LargeText = true };
        var faults = new List<string>();
        int checkedLines = 0;
        foreach ((string text, int limit, string where) in ContentLines())
        {
            checkedLines++;
            string laidOut = large.LayOut(text, limit);
            int widest = laidOut.Split('\n').Max(l => l.Length);
            // Compares the widest row, scaled up, with the normal limit. With a scale of 1.2 and a
            // limit of 34, 28 units give 33.6 and pass, while 29 give 34.8 and fail. The small
            // tolerance keeps a row that fills the box exactly, such as 25 units against 30, from
            // failing on rounding.
            if (widest * Preferences.LargeTextScale > limit + 1e-3)
            {
                faults.Add($"{where}: \"{text}\" has a screen line of {widest} units at limit {large.LineLimit(limit)} (box: {limit})");
            }
        }
        // Without this floor, a walk that found no lines would leave the fault list empty and
        // pass.
        Assert.True(checkedLines > 200, $"only {checkedLines} lines found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Every text a text view types, with the normal limit of the view that types it.</summary>
    private static IEnumerable<(string Text, int Limit, string Where)> ContentLines()
    {
        string scenes = Path.Combine(ContentPaths.ContentDir(), "scenes");
        JsonElement mood = Component(Path.Combine(scenes, "Dialog.json"), "MoodUI");
        int moodLimit = mood.GetProperty("charalineMood").GetInt32();
        int aeliaLimit = mood.GetProperty("charalineAelia").GetInt32();
        string app = Path.Combine(scenes, "App.json");
        int boxLimit = Component(app, "DialogUI").GetProperty("charaLineMax").GetInt32();
        int storyLimit = Component(app, "StoryUI").GetProperty("charaLineMax").GetInt32();
        foreach (string file in Directory.EnumerateFiles(scenes, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name.StartsWith("Demo", StringComparison.Ordinal) || name == "Menu")
            {
                continue;
            }
            // The app's conversations are typed by its dialog box; every other scene's by the mood view.
            bool inApp = name == "App";
            // An object counts as a conversation line when it has a "textFR" property, however
            // deeply it is nested.
            foreach (JsonElement line in All(Read(file), e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("textFR", out _)))
            {
                bool aelia = line.TryGetProperty("Aelia", out JsonElement a) && a.GetBoolean();
                bool left = line.TryGetProperty("leftTalking", out JsonElement l) && l.GetBoolean();
                // Aelia's own limit applies only when the left side is not talking; a line with
                // both flags uses the mood limit.
                int limit = inApp ? boxLimit : aelia && !left ? aeliaLimit : moodLimit;
                foreach ((string text, string language) in Texts(line.GetProperty("textFR")))
                {
                    yield return (text, limit, $"{name} ({language})");
                }
            }
            // The "or" belongs to the pattern, so both type names are tested only on objects that
            // have a "type" property.
            foreach (JsonElement c in All(Read(file), e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out JsonElement t)
                         && t.GetString() is "SubCategory" or "AppGroup"))
            {
                foreach (string key in new[] { "content", "EndingQuitAelia", "CreditsEndings" })
                {
                    if (c.TryGetProperty(key, out JsonElement story))
                    {
                        foreach ((string text, string language) in Texts(story))
                        {
                            // A story is measured piece by piece as Cut divides it, not as one
                            // long text.
                            foreach (StoryLine s in StoryContent.Cut(text))
                            {
                                yield return (s.text, storyLimit, $"{name} story ({language})");
                            }
                        }
                    }
                }
            }
        }
        // These lines are held in code, so the walk over the scene files cannot find them.
        foreach (string closing in StoryContent.ClosingLines)
        {
            yield return (closing, storyLimit, "closing passage");
        }
    }

    /// <summary>A text of a scene file: a plain string, or its English and every table's translation when it is keyed.</summary>
    private static IEnumerable<(string Text, string Language)> Texts(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            yield return (value.GetString()!, "en");
            yield break;
        }
        // Null and other kinds hold no text and give nothing.
        if (value.ValueKind != JsonValueKind.Object)
        {
            yield break;
        }
        // A keyed text must have both "en" and "key"; GetProperty throws if either is absent.
        yield return (value.GetProperty("en").GetString()!, "en");
        string key = value.GetProperty("key").GetString()!;
        foreach ((string language, Dictionary<string, string> table) in Tables.Value)
        {
            // An absent or empty translation is skipped, since the English has already been
            // returned.
            if (table.TryGetValue(key, out string? text) && text.Length > 0)
            {
                yield return (text, language);
            }
        }
    }

    /// <summary>
    /// Parsed on first use and then shared by later calls to Texts. The English table is left out
    /// because the scene files carry that text, and with no "strings" folder only the English is
    /// checked. A key repeated within one table makes ToDictionary throw.
    /// </summary>
    private static readonly Lazy<List<(string Language, Dictionary<string, string> Table)>> Tables = new(() =>
    {
        string dir = Path.Combine(ContentPaths.ContentDir(), "strings");
        return !Directory.Exists(dir) ? [] : Directory.EnumerateFiles(dir, "*.po").Order(StringComparer.Ordinal)
            .Where(f => Path.GetFileNameWithoutExtension(f) != "en")
            .Select(f => (Path.GetFileNameWithoutExtension(f), WhatFate.Platform.Text.PoFile.Parse(File.ReadAllText(f), f)
                .ToDictionary(e => e.Key, e => e.Text)))
            .ToList();
    });

    /// <summary>
    /// The document is not disposed, because the returned element reads from it.
    /// </summary>
    private static JsonElement Read(string file) =>
        JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;

    /// <summary>
    /// Takes the first match in document order and throws when there is none.
    /// </summary>
    private static JsonElement Component(string file, string type) =>
        All(Read(file), e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out JsonElement t) && t.GetString() == type).First();

    /// <summary>
    /// Depth-first search that returns a match before looking inside it, so nested matches are
    /// found as well. The predicate also receives strings, numbers and arrays, so it must check for
    /// an object before calling TryGetProperty, which throws on other kinds.
    /// </summary>
    private static IEnumerable<JsonElement> All(JsonElement e, Func<JsonElement, bool> match)
    {
        if (match(e))
        {
            yield return e;
        }
        IEnumerable<JsonElement> children = e.ValueKind switch
        {
            JsonValueKind.Object => e.EnumerateObject().Select(p => p.Value),
            JsonValueKind.Array => e.EnumerateArray(),
            _ => [],
        };
        foreach (JsonElement child in children)
        {
            foreach (JsonElement found in All(child, match))
            {
                yield return found;
            }
        }
    }
}
