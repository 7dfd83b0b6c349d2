using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using WhatFate.Platform;
using WhatFate.Platform.Files;

namespace WhatFate.Game;

/// <summary>
/// The settings file: a JSON object with a schema version and one value per preference key,
/// read through <see cref="SafeFile"/> and written through <see cref="AtomicFile"/>. A file that
/// cannot be read or parsed, or that holds values the game does not know, gives the defaults for
/// what is wrong and one warning; the broken file is kept aside (never overwritten) and a good
/// file with the values that were right is written in its place. A missing file is no fault.
/// Keys the game does not know are passed over (a newer game may have written them), and so are
/// commands under "controls" it does not know. "controls" holds, for each command, its lists of
/// keys and of pad buttons by name: <c>"tap": { "keys": ["Space"], "pad": ["A"] }</c>; a command
/// whose lists are broken (not lists of names, a name the game does not know, a key the game keeps,
/// a key another command has too) keeps its defaults, the others keep theirs from the file.
/// </summary>
public static class PreferencesFile
{
    public const int Version = 1;
    public const string FileName = "settings.json";

    /// <summary>The preferences of the file at <paramref name="path"/>; <paramref name="warning"/> is one line when something was wrong.</summary>
    public static Preferences Load(string path, out string? warning)
    {
        warning = null;
        var prefs = new Preferences();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return prefs;
        }
        string? text = SafeFile.TryReadAllText(path, SafeFile.TextCapBytes, out string? error);
        var wrong = new List<string>();
        if (text is null)
        {
            wrong.Add(error ?? "it cannot be read");
        }
        else
        {
            Parse(text, prefs, wrong);
        }
        if (wrong.Count == 0)
        {
            return prefs;
        }
        string? aside = Directory.Exists(path) ? null : AtomicFile.KeepAside(path);
        string kept = aside is null ? "it was left where it is" : $"it was kept as {Path.GetFileName(aside)}";
        warning = $"settings: {path}: {string.Join("; ", wrong)}; the defaults are used for {(text is null ? "every preference" : "what was wrong")}, and {kept}";
        if (aside is not null)
        {
            // The values that were right are kept in a good file; the broken one stays beside it.
            Save(path, prefs);
        }
        return prefs;
    }

    private static void Parse(string text, Preferences prefs, List<string> wrong)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            wrong.Add($"it is not valid JSON ({e.Message})");
            return;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                wrong.Add("it does not hold a JSON object");
                return;
            }
            if (root.TryGetProperty("version", out JsonElement v) && !(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n == Version))
            {
                wrong.Add($"it was written by another version of the game (version {v.GetRawText()})");
                return;
            }
            foreach (Preference p in Preferences.All)
            {
                if (!root.TryGetProperty(p.Key, out JsonElement value))
                {
                    continue;
                }
                if (ReadText(p, value) is int index)
                {
                    prefs[p] = index;
                }
                else
                {
                    wrong.Add($"\"{p.Key}\" is {Shorten(value.GetRawText())}, expected {p.Expected()}");
                }
            }
            if (root.TryGetProperty(ControlsKey, out JsonElement controls))
            {
                ReadControls(controls, prefs.Controls, wrong);
            }
        }
    }

    public const string ControlsKey = "controls";

    /// <summary>A command's name in the file: "tap", "focusNext".</summary>
    public static string NameOf(Command command)
    {
        string name = command.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static void ReadControls(JsonElement controls, Bindings bindings, List<string> wrong)
    {
        if (controls.ValueKind != JsonValueKind.Object)
        {
            wrong.Add($"\"{ControlsKey}\" is {Shorten(controls.GetRawText())}, expected an object of commands");
            return;
        }
        var given = new Dictionary<Command, (IReadOnlyList<Key>, IReadOnlyList<PadButton>)>();
        foreach (Command command in Bindings.All)
        {
            if (!controls.TryGetProperty(NameOf(command), out JsonElement lists))
            {
                continue;
            }
            if (lists.ValueKind == JsonValueKind.Object
                && Names(lists, "keys", Bindings.DefaultKeys(command)) is { } keys
                && Names(lists, "pad", Bindings.DefaultPads(command)) is { } pads)
            {
                given[command] = (keys, pads);
            }
            else
            {
                wrong.Add($"\"{ControlsKey}.{NameOf(command)}\" is {Shorten(lists.GetRawText())}, expected lists of key and pad button names");
            }
        }
        foreach (Command command in bindings.Load(given))
        {
            wrong.Add($"\"{ControlsKey}.{NameOf(command)}\" holds a key the game keeps, one twice, or one another command has");
        }
    }

    /// <summary>The names of a list ("keys", "pad"), or the defaults when the list is left out; null when it is not a list of names the game knows.</summary>
    private static List<T>? Names<T>(JsonElement lists, string list, IReadOnlyList<T> defaults) where T : struct, Enum
    {
        if (!lists.TryGetProperty(list, out JsonElement names))
        {
            return [.. defaults];
        }
        if (names.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var read = new List<T>();
        foreach (JsonElement name in names.EnumerateArray())
        {
            // A name, never a number ("1" would parse as one).
            if (name.ValueKind != JsonValueKind.String || ReadName(name) is not { Length: > 0 } text
                || !char.IsAsciiLetter(text[0]) || !text.All(char.IsAsciiLetterOrDigit) || !Enum.TryParse(text, ignoreCase: false, out T value))
            {
                return null;
            }
            read.Add(value);
        }
        return read;
    }

    private static string? ReadName(JsonElement name)
    {
        try
        {
            return name.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A preference's value, or null when it is not one; a string that is not text (a lone surrogate escape) is not one.</summary>
    private static int? ReadText(Preference p, JsonElement value)
    {
        try
        {
            return p.Read(value);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The file's text for these preferences.</summary>
    public static string Write(Preferences prefs)
    {
        var root = new JsonObject { ["version"] = Version };
        foreach (Preference p in Preferences.All)
        {
            root[p.Key] = p.ToJson(prefs[p]);
        }
        var controls = new JsonObject();
        foreach (Command command in Bindings.All)
        {
            controls[NameOf(command)] = new JsonObject
            {
                ["keys"] = new JsonArray([.. prefs.Controls.Keys(command).Select(k => JsonValue.Create(k.ToString()))]),
                ["pad"] = new JsonArray([.. prefs.Controls.Pads(command).Select(b => JsonValue.Create(b.ToString()))]),
            };
        }
        root[ControlsKey] = controls;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the file atomically; null on success, else what went wrong.</summary>
    public static string? Save(string path, Preferences prefs) => AtomicFile.TryWrite(path, Encoding.UTF8.GetBytes(Write(prefs)));

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}
