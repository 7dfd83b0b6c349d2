using System.Text;
using System.Text.Json;

namespace WhatFate.Tools.StringTables;

/// <summary>A player-visible text of a scene file (or of <paramref name="File"/>): where it is, its key (given or new), its English and a note for translators.</summary>
public sealed record SceneText(string Scene, string JsonPath, string Key, string English, string Note, string Place, bool New, string? File = null);

/// <summary>
/// Finds the texts a player can see in a scene file and gives each plain one a key, rewriting it
/// in place as <c>{ "key": K, "en": ENGLISH }</c>: everything else in the file (comments,
/// spacing, the other values) is left byte for byte. Which fields hold player-visible text:
/// a Label's "text", every conversation line's "textFR", a SubCategory's "content" (a story),
/// the app's "CreditsEndings" and "EndingQuitAelia", and a FocusName's "text" (an icon button's spoken name). A text with no letter in it ("· · ·")
/// needs no translation and keeps no key. New keys are the scene's name, the object's and the
/// field's, with the line's number: "street.launcher.03"; the first free one is taken, so a
/// key, once written, never moves. A use of a template (<c>{ "use": NAME, "with": { ... } }</c>)
/// holds its texts in "with": a value given keyed is kept, and a plain one is keyed when the
/// template puts its placeholder, as a whole value, in one of those fields.
/// </summary>
public static class SceneTexts
{
    private static readonly Dictionary<string, string[]> ComponentFields = new()
    {
        ["Label"] = ["text"],
        ["SubCategory"] = ["content"],
        ["AppGroup"] = ["CreditsEndings", "EndingQuitAelia"],
        ["FocusName"] = ["text"],
    };

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The texts of one scene file, with the file's new text (keys written) when any text was plain.</summary>
    /// <param name="template">The text of content/templates/NAME.json, or null when there is none.</param>
    public static (List<SceneText> Texts, string? Rewritten) Scan(string sceneName, string json, ISet<string> usedKeys, Func<string, string?>? template = null)
    {
        _template = template ?? (static _ => null);
        using JsonDocument doc = JsonDocument.Parse(json, Options);
        var texts = new List<SceneText>();
        string prefix = Lower(sceneName);
        if (doc.RootElement.TryGetProperty("objects", out JsonElement objects))
        {
            // Keys already written are taken before any new one is made.
            var found = new List<(string Path, JsonElement Value, string Base, string Note, string Place)>();
            int i = 0;
            foreach (JsonElement o in objects.EnumerateArray())
            {
                WalkObject(o, $"$.objects[{i++}]", "", found);
            }
            foreach (var f in found)
            {
                if (f.Value.ValueKind == JsonValueKind.Object && f.Value.TryGetProperty("key", out JsonElement k))
                {
                    usedKeys.Add(k.GetString()!);
                }
            }
            foreach (var f in found)
            {
                if (f.Value.ValueKind == JsonValueKind.Object)
                {
                    texts.Add(new SceneText(sceneName, f.Path, f.Value.GetProperty("key").GetString()!,
                        f.Value.TryGetProperty("en", out JsonElement en) ? en.GetString() ?? "" : "", f.Note, f.Place, false));
                }
                else if (f.Value.GetString() is { } english && english.Any(char.IsLetter))
                {
                    string key = FreeKey($"{prefix}.{f.Base}", usedKeys);
                    texts.Add(new SceneText(sceneName, f.Path, key, english, f.Note, f.Place, true));
                }
            }
        }
        if (!texts.Any(t => t.New))
        {
            return (texts, null);
        }
        return (texts, Rewrite(json, texts.Where(t => t.New).ToDictionary(t => t.JsonPath, t => t.Key)));
    }

    [ThreadStatic]
    private static Func<string, string?>? _template;

    private static void WalkObject(JsonElement o, string jp, string parentPath, List<(string, JsonElement, string, string, string)> found)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        string name = o.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "?" : "?";
        string path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        if (o.TryGetProperty("use", out JsonElement use) && use.ValueKind == JsonValueKind.String)
        {
            WalkUse(o, use.GetString()!, jp, path, found);
            return;
        }
        if (o.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            int c = 0;
            foreach (JsonElement comp in comps.EnumerateArray())
            {
                string cp = $"{jp}.components[{c++}]";
                string type = comp.TryGetProperty("type", out JsonElement t) ? t.GetString() ?? "" : "";
                foreach (JsonProperty p in comp.EnumerateObject())
                {
                    if (ComponentFields.TryGetValue(type, out string[]? fields) && fields.Contains(p.Name) && IsText(p.Value))
                    {
                        string baseKey = type == "Label" ? KeyOfObject(path) : type == "SubCategory" ? $"{KeyOfObject(path)}.story" : Lower(p.Name);
                        string size = type == "Label" && comp.TryGetProperty("fontSize", out JsonElement fs) ? $", font size {fs.GetRawText()}" : "";
                        found.Add(($"{cp}.{p.Name}", p.Value, baseKey, $"{type} of {path}{size}", path));
                    }
                    else if (p.Value.ValueKind == JsonValueKind.Array)
                    {
                        int l = 0;
                        foreach (JsonElement line in p.Value.EnumerateArray())
                        {
                            int index = ++l;
                            if (line.ValueKind == JsonValueKind.Object && line.TryGetProperty("textFR", out JsonElement text) && IsText(text))
                            {
                                string field = p.Name == "lines" ? "" : $".{Lower(p.Name)}";
                                found.Add(($"{cp}.{p.Name}[{index - 1}].textFR", text, $"{Lower(name)}{field}.{index:00}",
                                    $"{type} {p.Name} line {index}, {Speaker(line)}", $"{path} {p.Name}[{index - 1}]"));
                            }
                            else if (type == "SoundCaptions" && line.ValueKind == JsonValueKind.Object && line.TryGetProperty("text", out JsonElement caption) && IsText(caption))
                            {
                                string clip = line.TryGetProperty("clip", out JsonElement cl) ? cl.GetString() ?? "" : "";
                                found.Add(($"{cp}.{p.Name}[{index - 1}].text", caption, $"caption.{index:00}",
                                    $"the caption of the sound '{clip}'", $"{path} {p.Name}[{index - 1}]"));
                            }
                        }
                    }
                }
            }
        }
        if (o.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                WalkObject(child, $"{jp}.children[{i++}]", path, found);
            }
        }
    }

    /// <summary>The texts a use gives its template in "with".</summary>
    private static void WalkUse(JsonElement o, string template, string jp, string path, List<(string, JsonElement, string, string, string)> found)
    {
        if (!o.TryGetProperty("with", out JsonElement with) || with.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        Dictionary<string, (string Type, string Object, string Size)> places = TextPlaceholders(template);
        foreach (JsonProperty p in with.EnumerateObject())
        {
            bool keyed = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("key", out _);
            if (places.TryGetValue(p.Name, out var place) && IsText(p.Value))
            {
                string at = place.Object.Length == 0 ? path : $"{path}/{place.Object}";
                string baseKey = place.Type == "Label" ? KeyOfObject(at) : $"{KeyOfObject(at)}.{Lower(p.Name)}";
                found.Add(($"{jp}.with.{p.Name}", p.Value, baseKey, $"{place.Type} of {at}{place.Size} ({template} {p.Name})", at));
            }
            else if (keyed)
            {
                found.Add(($"{jp}.with.{p.Name}", p.Value, "", $"{template} {p.Name} of {path}", path));
            }
        }
    }

    /// <summary>The placeholders a template puts, as whole values, in the text fields of its components, with where.</summary>
    private static Dictionary<string, (string Type, string Object, string Size)> TextPlaceholders(string template)
    {
        var places = new Dictionary<string, (string, string, string)>(StringComparer.Ordinal);
        string? json = _template!(template);
        if (json is null)
        {
            return places;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("object", out JsonElement root))
            {
                Placeholders(root, "", places, top: true);
            }
        }
        catch (JsonException)
        {
            // The check reports a broken template.
        }
        return places;
    }

    private static void Placeholders(JsonElement o, string path, Dictionary<string, (string, string, string)> places, bool top)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        string name = o.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "?" : "?";
        string here = top ? "" : path.Length == 0 ? name : $"{path}/{name}";
        if (o.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement comp in comps.EnumerateArray())
            {
                string type = comp.ValueKind == JsonValueKind.Object && comp.TryGetProperty("type", out JsonElement t) ? t.GetString() ?? "" : "";
                if (!ComponentFields.TryGetValue(type, out string[]? fields))
                {
                    continue;
                }
                foreach (string field in fields)
                {
                    if (comp.TryGetProperty(field, out JsonElement v) && v.ValueKind == JsonValueKind.String
                        && v.GetString() is { } s && s.StartsWith("{{", StringComparison.Ordinal) && s.EndsWith("}}", StringComparison.Ordinal))
                    {
                        string size = type == "Label" && comp.TryGetProperty("fontSize", out JsonElement fs) ? $", font size {fs.GetRawText()}" : "";
                        places.TryAdd(s[2..^2], (type, here, size));
                    }
                }
            }
        }
        if (o.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                Placeholders(child, here, places, top: false);
            }
        }
    }

    private static bool IsText(JsonElement v) =>
        v.ValueKind == JsonValueKind.String || (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("key", out _));

    private static string Speaker(JsonElement line)
    {
        bool Flag(string f) => line.TryGetProperty(f, out JsonElement v) && v.ValueKind == JsonValueKind.True;
        if (Flag("Aelia"))
        {
            return Flag("leftTalking") ? "Aelia, in the conversation box" : "Aelia, in her own panel";
        }
        return Flag("leftTalking") ? "Lea speaks" : "Steve speaks";
    }

    /// <summary>
    /// The last two names of an object's path, as a key, leaving out a last name that says
    /// nothing ("Text", "Label"): "Quit/Yes/Text" gives "quit.yes".
    /// </summary>
    private static string KeyOfObject(string path)
    {
        List<string> names = path.Split('/').ToList();
        if (names.Count > 2 && names[^1] is "Text" or "Label")
        {
            names.RemoveAt(names.Count - 1);
        }
        return string.Join('.', names.Skip(Math.Max(0, names.Count - 2)).Select(Lower));
    }

    internal static string FreeKey(string wanted, ISet<string> used)
    {
        string key = wanted;
        for (int n = 2; !used.Add(key); n++)
        {
            key = $"{wanted}-{n}";
        }
        return key;
    }

    /// <summary>A name in camel case for a key: "FAQ" gives "faq", "CreditsEndings" "creditsEndings", "l1" stays.</summary>
    internal static string Lower(string name)
    {
        string plain = new(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-').ToArray());
        int caps = 0;
        while (caps < plain.Length && char.IsUpper(plain[caps]))
        {
            caps++;
        }
        // "FAQList": the capital that begins the next word stays.
        if (caps > 1 && caps < plain.Length && char.IsLower(plain[caps]))
        {
            caps--;
        }
        caps = Math.Max(caps, Math.Min(1, plain.Length));
        return plain.Length == 0 ? "x" : plain[..caps].ToLowerInvariant() + plain[caps..];
    }

    /// <summary>Replaces the string values at the given JSON paths by keyed texts, leaving every other byte.</summary>
    internal static string Rewrite(string json, Dictionary<string, string> keysByPath)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stack = new List<(bool Array, int Index, string? Property)>();
        string Path()
        {
            var b = new StringBuilder("$");
            foreach (var f in stack)
            {
                b.Append(f.Array ? $"[{f.Index}]" : $".{f.Property}");
            }
            return b.ToString();
        }
        var edits = new List<(long Start, long End, string Text)>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    stack[^1] = stack[^1] with { Property = reader.GetString() };
                    continue;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    Advance(stack);
                    continue;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    stack.Add((reader.TokenType == JsonTokenType.StartArray, 0, null));
                    continue;
            }
            if (reader.TokenType == JsonTokenType.String && stack.Count > 0 && keysByPath.TryGetValue(Path(), out string? key))
            {
                long start = reader.TokenStartIndex;
                string raw = Encoding.UTF8.GetString(reader.ValueSpan);
                edits.Add((start, start + reader.ValueSpan.Length + 2, $"{{ \"key\": \"{key}\", \"en\": \"{raw}\" }}"));
            }
            Advance(stack);
        }
        var result = new StringBuilder();
        long at = 0;
        foreach (var e in edits)
        {
            result.Append(Encoding.UTF8.GetString(bytes, (int)at, (int)(e.Start - at))).Append(e.Text);
            at = e.End;
        }
        result.Append(Encoding.UTF8.GetString(bytes, (int)at, bytes.Length - (int)at));
        return result.ToString();
    }

    // A value inside an array moves the array's index on; the root has no frame.
    private static void Advance(List<(bool Array, int Index, string? Property)> stack)
    {
        if (stack.Count > 0 && stack[^1].Array)
        {
            stack[^1] = stack[^1] with { Index = stack[^1].Index + 1 };
        }
    }
}
