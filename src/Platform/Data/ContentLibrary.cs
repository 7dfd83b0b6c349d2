using System.Text.RegularExpressions;
using WhatFate.Platform.Files;
using WhatFate.Platform.Text;

namespace WhatFate.Platform;

/// <summary>
/// The game's content folder: scenes/*.json, templates/*.json, art/*.svg|png and
/// audio/*.json|wav|ogg, with the component types its scenes may use. Scene names resolve only
/// to files inside scenes/, template names only to files inside templates/.
/// </summary>
public sealed partial class ContentLibrary
{
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AudioClip? Clip, string? Problem)> _clips = new(StringComparer.Ordinal);
    private readonly string _scenesDir;

    public ContentLibrary(string root, ComponentRegistry registry)
    {
        Root = Path.GetFullPath(root);
        Registry = registry;
        _scenesDir = Path.Combine(Root, "scenes");
        TemplatesDir = Path.Combine(Root, "templates");
        ArtDir = Path.Combine(Root, "art");
        AudioDir = Path.Combine(Root, "audio");
        StringsDir = Path.Combine(Root, "strings");
    }

    /// <summary>The most a scene file may hold; every reader of scene files reads no more.</summary>
    public const long SceneFileCapBytes = ParsedScene.MaxFileBytes;

    /// <summary>
    /// The text of a file under the content folder, read the one way content is read: a regular
    /// file (links followed) of at most <paramref name="capBytes"/>; null with the reason otherwise.
    /// </summary>
    public static string? ReadText(string path, long capBytes, out string? error) =>
        Files.SafeFile.TryReadAllText(path, capBytes, out error, allowEmpty: true);

    public string Root { get; }
    public string ArtDir { get; }
    public string AudioDir { get; }
    public string ScenesDir => _scenesDir;

    /// <summary>Object trees that scene data may use by name (see <see cref="SceneTemplates"/>).</summary>
    public string TemplatesDir { get; }

    /// <summary>The string tables, one gettext PO file per language: strings/en.po, strings/fr.po.</summary>
    public string StringsDir { get; }
    public ComponentRegistry Registry { get; }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    public static bool IsPlainName(string name) => PlainName().IsMatch(name);

    /// <summary>
    /// The file of a scene, or null with the reason. Only plain names are accepted, and the file
    /// (links followed) must lie directly in the scenes folder.
    /// </summary>
    public string? ResolveScene(string name, out string? refusal) => ResolveIn(_scenesDir, "scene", name, out refusal);

    /// <summary>The file of a template, or null with the reason: the same rules as for scenes, inside templates/.</summary>
    public string? ResolveTemplate(string name, out string? refusal) => ResolveIn(TemplatesDir, "template", name, out refusal);

    private string? ResolveIn(string dir, string kind, string name, out string? refusal)
    {
        refusal = null;
        if (!IsPlainName(name))
        {
            refusal = $"'{name}' is not a {kind} name: use letters, digits, '_' and '-' only";
            return null;
        }
        string path = Path.Combine(dir, name + ".json");
        if (!File.Exists(path))
        {
            refusal = $"no {kind} named '{name}' in {DisplayPath(dir)}";
            return null;
        }
        string real, realDir;
        try
        {
            real = Files.RealPath.Of(path);
            realDir = Files.RealPath.Of(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"{kind} '{name}' cannot be read: {e.Message}";
            return null;
        }
        if (!Files.RealPath.LiesDirectlyIn(real, realDir, Files.RealPath.Style.Current))
        {
            refusal = $"{kind} '{name}' points outside {DisplayPath(dir)}";
            return null;
        }
        if (!File.Exists(real))
        {
            // A link whose file has gone.
            refusal = $"{kind} '{name}' is a link to a file that does not exist";
            return null;
        }
        return real;
    }

    /// <summary>How messages name the file of a scene: "content/scenes/NAME.json", or "scenes/NAME" for a name that is refused.</summary>
    public string SceneDisplayPath(string name) =>
        IsPlainName(name) ? DisplayPath(Path.Combine(_scenesDir, name + ".json")) : $"scenes/{name}";

    /// <summary>The scenes a scene's file names under "requires"; none when it names none or cannot be read.</summary>
    public IReadOnlyList<string> RequiredScenes(string name)
    {
        string? path = ResolveScene(name, out _);
        if (path is null)
        {
            return [];
        }
        try
        {
            string? text = ReadText(path, SceneFileCapBytes, out _);
            if (text is null)
            {
                return [];
            }
            using var doc = ContentJson.Parse(text);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("requires", out var list)
                && list.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                return list.EnumerateArray()
                    .Where(x => x.ValueKind == System.Text.Json.JsonValueKind.String && x.GetString() != name)
                    .Select(x => x.GetString()!).ToList();
            }
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The load itself reports what is wrong with the file (a lone surrogate is an InvalidOperationException).
        }
        return [];
    }

    /// <summary>The names of every template file in the templates folder.</summary>
    public IEnumerable<string> TemplateNames() =>
        Directory.Exists(TemplatesDir)
            ? Directory.EnumerateFiles(TemplatesDir, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)!)
                .Where(IsPlainName).Order(StringComparer.Ordinal)
            : [];

    /// <summary>The names of every scene file in the scenes folder.</summary>
    public IEnumerable<string> SceneNames() =>
        Directory.Exists(_scenesDir)
            ? Directory.EnumerateFiles(_scenesDir, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)!)
                .Where(IsPlainName).Order(StringComparer.Ordinal)
            : [];

    /// <summary>A path as shown in messages: relative to the content folder's parent.</summary>
    public string DisplayPath(string path)
    {
        string parent = Path.GetDirectoryName(Root) ?? Root;
        string rel = Path.GetRelativePath(parent, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel.Replace('\\', '/');
    }

    /// <summary>The ending of a picture's name that makes it another's high contrast look (see <see cref="Sprite.HighContrast"/>).</summary>
    public const string HighContrastSuffix = "_hc";

    /// <summary>The picture of that name, or null when content/art has no .svg or .png for it.</summary>
    public Sprite? GetSprite(string name)
    {
        lock (_sprites)
        {
            if (!_sprites.TryGetValue(name, out Sprite? sprite))
            {
                sprite = IsPlainName(name) && ArtPath(name) is not null
                    ? new Sprite(name) { HighContrast = name.EndsWith(HighContrastSuffix, StringComparison.Ordinal) ? null : GetSprite(name + HighContrastSuffix) }
                    : null;
                _sprites[name] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>The file of a picture: the .svg if there is one, else the .png; null if neither.</summary>
    public string? ArtPath(string name)
    {
        foreach (string ext in new[] { ".svg", ".png" })
        {
            string p = Path.Combine(ArtDir, name + ext);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>The clip of that name, or null when content/audio has none that can be read.</summary>
    public AudioClip? GetClip(string name) => GetClip(name, out _);

    public AudioClip? GetClip(string name, out string? problem)
    {
        problem = null;
        lock (_clips)
        {
            // The problem is kept with the answer, so every ask reports the same fault.
            if (!_clips.TryGetValue(name, out var known))
            {
                AudioClip? clip = null;
                string? found;
                if (IsPlainName(name))
                {
                    clip = ClipReader.Read(AudioDir, name, out found);
                }
                else
                {
                    found = $"'{name}' is not a sound name";
                }
                known = (clip, clip is null ? found ?? $"no usable sound '{name}' in {DisplayPath(AudioDir)}" : null);
                _clips[name] = known;
            }
            problem = known.Problem;
            return known.Clip;
        }
    }

    /// <summary>
    /// The content's version: the first 12 hex digits of a SHA-256 over every file's path (relative
    /// to the folder) and bytes, in path order, so any change to any file gives another version.
    /// </summary>
    public static string Fingerprint(string root, out int files)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        string[] paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
        foreach (string rel in paths)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\0"));
            byte[]? bytes = SafeFile.TryReadAllBytes(Path.Combine(root, rel), FingerprintCapBytes, out _, allowEmpty: true);
            hash.AppendData(bytes ?? "\0unreadable\0"u8.ToArray());
        }
        files = paths.Length;
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..12];
    }

    private const long FingerprintCapBytes = 64L << 20;

    private readonly Dictionary<string, (StringTable? Table, List<string> Problems)> _tables = new(StringComparer.Ordinal);

    [GeneratedRegex("^[a-z]{2,3}$")]
    private static partial Regex LanguageName();

    /// <summary>The languages of strings/: English first, then the others by code.</summary>
    public IReadOnlyList<string> Languages()
    {
        IEnumerable<string> found = Directory.Exists(StringsDir)
            ? Directory.EnumerateFiles(StringsDir, "*.po").Select(p => Path.GetFileNameWithoutExtension(p)!)
                .Where(n => LanguageName().IsMatch(n) && n != Strings.English).Order(StringComparer.Ordinal)
            : Array.Empty<string>();
        return [Strings.English, .. found];
    }

    /// <summary>The table of a language, read once; null (with the problems) when there is none or it is broken.</summary>
    public StringTable? GetStringTable(string language, out IReadOnlyList<string> problems)
    {
        lock (_tables)
        {
            if (!_tables.TryGetValue(language, out var known))
            {
                string path = Path.Combine(StringsDir, language + ".po");
                if (!LanguageName().IsMatch(language))
                {
                    known = (null, [$"'{language}' is not a language code (two or three small letters)"]);
                }
                else if (!File.Exists(path))
                {
                    known = (null, [$"no string table {DisplayPath(path)}"]);
                }
                else
                {
                    StringTable? table = Text.StringTable.Load(path, DisplayPath(path), language, out List<string> found);
                    known = (table, found);
                }
                _tables[language] = known;
            }
            problems = known.Problems;
            return known.Table;
        }
    }
}
