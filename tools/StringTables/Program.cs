/*
 * Collects the texts of the scenes and the route into one list, builds the English table from it
 * and merges that into each other language's table. Both Scan methods share one set of used keys
 * and give back a file's new text only when they made a key. The tables come last because the
 * English one needs the whole list. A missing scenes folder ends the run with 2, an unreadable
 * scene or route file with 1.
 */
using WhatFate.Platform.Files;
using WhatFate.Platform.Text;
using WhatFate.Tools.StringTables;

// string-tables [CONTENT_DIR]: keys every plain text of the scenes and of route.json, writes strings/en.po and
// brings every other strings/LANG.po up to date. Run it after changing a text; then translate
// the entries it left empty or marked fuzzy. Demo scenes (Demo*) are the engine's, not the story's.
string content = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content");
string scenesDir = Path.Combine(content, "scenes");
string stringsDir = Path.Combine(content, "strings");
if (!Directory.Exists(scenesDir))
{
    Console.Error.WriteLine($"string-tables: no scenes folder in {content}");
    return 2;
}
// Carried from file to file, so a key met or made in one scene is not made again in a later one.
var used = new HashSet<string>(StringComparer.Ordinal);
var all = new List<SceneText>();
int keyed = 0;
// Sorted because the first file to ask for a key gets it plain and the next gets a suffix; the
// order must not depend on the file system.
foreach (string file in Directory.EnumerateFiles(scenesDir, "*.json").Order(StringComparer.Ordinal))
{
    string scene = Path.GetFileNameWithoutExtension(file);
    if (scene.StartsWith("Demo", StringComparison.Ordinal))
    {
        continue;
    }
    string? json = SafeFile.TryReadAllText(file, SafeFile.TextCapBytes, out string? error);
    // Stops before any table is written; scenes rewritten earlier in the loop keep their new keys,
    // which the next run reads as given.
    if (json is null)
    {
        Console.Error.WriteLine($"string-tables: {error}");
        return 1;
    }
    var (texts, rewritten) = SceneTexts.Scan(scene, json, used, Template);
    all.AddRange(texts);
    if (rewritten is not null)
    {
        Write(file, rewritten);
        keyed += texts.Count(t => t.New);
    }
}
// The route's chapter names are texts of the story too.
string routeFile = Path.Combine(content, "route.json");
if (File.Exists(routeFile))
{
    string? json = SafeFile.TryReadAllText(routeFile, SafeFile.TextCapBytes, out string? error);
    if (json is null)
    {
        Console.Error.WriteLine($"string-tables: {error}");
        return 1;
    }
    var (texts, rewritten) = RouteTexts.Scan(json, used);
    all.AddRange(texts);
    if (rewritten is not null)
    {
        Write(routeFile, rewritten);
        keyed += texts.Count(t => t.New);
    }
}
Directory.CreateDirectory(stringsDir);
List<PoEntry> english = TableUpdate.English(all);
Write(Path.Combine(stringsDir, "en.po"), PoFile.Write(english, "en"));
Console.WriteLine($"{keyed} new key(s); {english.Count} entries in strings/en.po");
foreach (string po in Directory.EnumerateFiles(stringsDir, "*.po").Order(StringComparer.Ordinal))
{
    string language = Path.GetFileNameWithoutExtension(po);
    if (language == "en")
    {
        continue;
    }
    List<PoEntry> merged = TableUpdate.Merge(english, PoFile.Parse(File.ReadAllText(po), po));
    Write(po, PoFile.Write(merged, language));
    int empty = merged.Count(e => e.Text.Length == 0), fuzzy = merged.Count(e => e.Fuzzy);
    Console.WriteLine($"strings/{language}.po: {empty} to translate, {fuzzy} to review (fuzzy)");
}
return 0;

string? Template(string name)
{
    string file = Path.Combine(content, "templates", name + ".json");
    // The name comes from a scene's "use", so it is checked before the disk is touched. Null makes
    // the scan find no placeholders for that template.
    return WhatFate.Platform.ContentLibrary.IsPlainName(name) && File.Exists(file) ? SafeFile.TryReadAllText(file, SafeFile.TextCapBytes, out _) : null;
}

static void Write(string path, string text)
{
    // TryWrite returns its problem as a value; throwing ends the run instead of going on to the
    // next file.
    if (AtomicFile.TryWrite(path, System.Text.Encoding.UTF8.GetBytes(text)) is { } problem)
    {
        throw new IOException(problem);
    }
}

static string FindRoot()
{
    // Climbs from the current folder to the nearest one holding content/scenes. With none found,
    // the current folder is returned and the scenes check above ends the run with 2.
    for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
    {
        if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes")))
        {
            return d.FullName;
        }
    }
    return Directory.GetCurrentDirectory();
}
