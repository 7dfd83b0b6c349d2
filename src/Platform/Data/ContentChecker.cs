namespace WhatFate.Platform;

/// <summary>Validates scene files without opening them in a running game.</summary>
public static class ContentChecker
{
    /// <summary>Every fault of one scene: parse errors, unknown types or fields, bad values, dangling references.</summary>
    public static IReadOnlyList<SceneFault> CheckScene(ContentLibrary content, string name)
    {
        string? path = content.ResolveScene(name, out string? refusal);
        if (path is null)
        {
            return [new SceneFault(content.SceneDisplayPath(name), "$", refusal ?? "no such scene")];
        }
        ParsedScene parsed = ParsedScene.Read(path, content.DisplayPath(path));
        if (parsed.Faults.Count > 0)
        {
            return parsed.Faults;
        }
        var engine = new Engine(content);
        return new SceneBuilder(engine, parsed).Build(new Scene(name));
    }

    /// <summary>
    /// A scene built as a load would build it, without creating its components (so their fields
    /// hold what the file gives), with its keyed texts; null when the scene has faults.
    /// </summary>
    public static (Scene Scene, IReadOnlyList<Text.KeyedText> Texts)? ReadForTexts(ContentLibrary content, string name)
    {
        string? path = content.ResolveScene(name, out _);
        if (path is null)
        {
            return null;
        }
        ParsedScene parsed = ParsedScene.Read(path, content.DisplayPath(path));
        if (parsed.Faults.Count > 0)
        {
            return null;
        }
        var scene = new Scene(name);
        var builder = new SceneBuilder(new Engine(content), parsed);
        return builder.Build(scene).Count == 0 ? (scene, builder.Texts) : null;
    }

    /// <summary>Checks a scene given as text, as if it were the file <paramref name="displayPath"/>.</summary>
    public static IReadOnlyList<SceneFault> CheckText(ContentLibrary content, string json, string displayPath)
    {
        ParsedScene parsed = ParsedScene.Parse(json, displayPath);
        if (parsed.Faults.Count > 0)
        {
            return parsed.Faults;
        }
        return new SceneBuilder(new Engine(content), parsed).Build(new Scene("Check"));
    }

    /// <summary>Every fault of every scene in the content folder.</summary>
    public static IReadOnlyList<SceneFault> CheckAll(ContentLibrary content)
    {
        if (!Directory.Exists(content.ScenesDir))
        {
            return [new SceneFault(content.DisplayPath(content.ScenesDir), "$", "the content folder has no scenes folder")];
        }
        var faults = content.SceneNames().SelectMany(n => CheckScene(content, n)).ToList();
        // Files a load can never reach: their names are not scene names.
        foreach (string file in Directory.EnumerateFiles(content.ScenesDir, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!ContentLibrary.IsPlainName(name))
            {
                faults.Add(new SceneFault(content.DisplayPath(file), "$",
                    $"'{name}' is not a scene name, so no load can open this file: use letters, digits, '_' and '-' only"));
            }
        }
        IReadOnlyList<SceneFault> templates = CheckTemplates(content);
        // A template's own fault (a use of an unknown template, a loop) is said at the template, not again at each scene that uses it.
        var known = templates.Select(f => $"> {f.File}: {f.JsonPath}\n{f.Message}").ToHashSet(StringComparer.Ordinal);
        faults.RemoveAll(f => f.JsonPath.LastIndexOf(") > ", StringComparison.Ordinal) is int at && at >= 0
            && known.Contains(f.JsonPath[(at + 2)..] + "\n" + f.Message));
        faults.AddRange(templates);
        faults.AddRange(CheckSounds(content));
        faults.AddRange(CheckPictures(content));
        // A broken template is a fault of its file, found by every scene that uses it and by its own check: said once.
        return faults.Distinct().ToList();
    }

    /// <summary>
    /// Every template file on its own: its JSON and shape, its placeholders, defaults it never
    /// uses, and uses of templates that do not exist or that lead back to it. What a use fills
    /// in is checked with the scene that holds the use.
    /// </summary>
    public static IReadOnlyList<SceneFault> CheckTemplates(ContentLibrary content)
    {
        var faults = new List<SceneFault>();
        if (!Directory.Exists(content.TemplatesDir))
        {
            return faults;
        }
        foreach (string file in Directory.EnumerateFiles(content.TemplatesDir, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!ContentLibrary.IsPlainName(name))
            {
                faults.Add(new SceneFault(content.DisplayPath(file), "$",
                    $"'{name}' is not a template name, so no use can name this file: use letters, digits, '_' and '-' only"));
                continue;
            }
            string display = content.DisplayPath(file);
            faults.AddRange(new SceneTemplates(content, new SceneFaults(display)).CheckFile(name));
        }
        // A template that uses a broken one reads its faults too.
        return faults.Distinct().ToList();
    }

    /// <summary>Every picture under art/ that the window would refuse, used by a scene or not.</summary>
    public static IReadOnlyList<SceneFault> CheckPictures(ContentLibrary content)
    {
        var faults = new List<SceneFault>();
        if (!Directory.Exists(content.ArtDir))
        {
            return faults;
        }
        foreach (string file in Directory.EnumerateFiles(content.ArtDir).Order(StringComparer.Ordinal))
        {
            string ext = Path.GetExtension(file);
            if (ext is not (".svg" or ".png"))
            {
                continue;
            }
            string name = Path.GetFileNameWithoutExtension(file);
            if (!ContentLibrary.IsPlainName(name))
            {
                faults.Add(new SceneFault(content.DisplayPath(file), "$", $"'{name}' is not a picture name: use letters, digits, '_' and '-' only"));
                continue;
            }
            foreach ((string where, string problem) in PictureCheck.Check(file, content.ArtDir))
            {
                faults.Add(new SceneFault(content.DisplayPath(file), where, problem));
            }
        }
        return faults;
    }

    /// <summary>Every sound file under audio/ that cannot be read, referenced by a scene or not.</summary>
    public static IReadOnlyList<SceneFault> CheckSounds(ContentLibrary content)
    {
        var faults = new List<SceneFault>();
        if (!Directory.Exists(content.AudioDir))
        {
            return faults;
        }
        string[] kinds = [".json", ".wav", ".ogg"];
        foreach (string file in Directory.EnumerateFiles(content.AudioDir).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (Array.IndexOf(kinds, Path.GetExtension(file)) < 0)
            {
                continue;
            }
            // The json, wav or ogg of a name, in that order, is the one played: read exactly that.
            string? problem = ContentLibrary.IsPlainName(name)
                ? (ClipReader.Read(content.AudioDir, name, out string? found) is null ? found : null)
                : $"'{name}' is not a sound name: use letters, digits, '_' and '-' only";
            if (problem is not null && (ClipReader.PlayedFile(content.AudioDir, name) ?? file) == file)
            {
                faults.Add(new SceneFault(content.DisplayPath(file), "$", problem));
            }
        }
        return faults;
    }
}
