using System.Text;
using System.Text.Json;
using WhatFate.Platform.Files;

namespace WhatFate.Game;

/// <summary>
/// The lines the player has seen whole (a conversation's by its text key, a story's by its
/// story's key and place, see <see cref="StoryUI"/>), across runs: holding
/// Ctrl (or the pad's right trigger) skips them. Kept in <see cref="FileName"/> beside the save,
/// a JSON object with a schema version and the keys, read through <see cref="SafeFile"/> and
/// written through <see cref="AtomicFile"/>. A file that cannot be read is kept aside, never
/// written over, and the game starts from nothing seen. With no file (headless runs, tests)
/// the lines are remembered for the run only.
/// </summary>
public sealed class SeenLines
{
    public const int Version = 1;
    public const string FileName = "seen.json";

    /// <summary>More keys than the story will ever have: a file beyond it is not ours.</summary>
    public const int MaxKeys = 20_000;

    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>The file, or null to keep the lines in memory only.</summary>
    public string? Path { get; private set; }

    public int Count => _keys.Count;

    public bool Contains(string key) => _keys.Contains(key);

    /// <summary>Remembers a line; it is written at the next <see cref="Flush"/>.</summary>
    public void Mark(string key)
    {
        if (_keys.Count < MaxKeys && _keys.Add(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Writes what was marked since the last write, when there is a file; null on success, else what went wrong.</summary>
    public string? Flush()
    {
        if (!_dirty || Path is null)
        {
            return null;
        }
        var json = new StringBuilder("{\"version\":").Append(Version).Append(",\"lines\":[");
        bool first = true;
        foreach (string key in _keys.Order(StringComparer.Ordinal))
        {
            json.Append(first ? "" : ",").Append(JsonSerializer.Serialize(key, SeenJson.Default.String));
            first = false;
        }
        json.Append("]}\n");
        string? problem = AtomicFile.TryWrite(Path, Encoding.UTF8.GetBytes(json.ToString()));
        _dirty = problem is not null;
        return problem is null ? null : $"seen lines: {Path}: {problem}";
    }

    /// <summary>The lines kept in <paramref name="path"/>; <paramref name="warning"/> is one line when the file could not be used.</summary>
    public static SeenLines Load(string path, out string? warning)
    {
        warning = null;
        var seen = new SeenLines { Path = path };
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return seen;
        }
        string? text = SafeFile.TryReadAllText(path, SafeFile.TextCapBytes, out string? error);
        string? wrong = text is null ? error ?? "it cannot be read" : Parse(text, seen);
        if (wrong is null)
        {
            return seen;
        }
        seen._keys.Clear();
        string? aside = Directory.Exists(path) ? null : AtomicFile.KeepAside(path);
        if (aside is null)
        {
            // Left where it is: nothing is written over it this run.
            seen.Path = null;
        }
        warning = $"seen lines: {path}: {wrong}; no line counts as read, and {(aside is null ? "it was left where it is" : $"it was kept as {System.IO.Path.GetFileName(aside)}")}";
        return seen;
    }

    private static string? Parse(string text, SeenLines seen)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out JsonElement v) || !v.TryGetInt32(out int version) || version != Version
                || !root.TryGetProperty("lines", out JsonElement lines) || lines.ValueKind != JsonValueKind.Array)
            {
                return "it is not a list of seen lines of this game";
            }
            foreach (JsonElement line in lines.EnumerateArray())
            {
                if (line.ValueKind != JsonValueKind.String || line.GetString() is not { Length: > 0 and <= 200 } key || seen._keys.Count >= MaxKeys)
                {
                    return "it holds something that is not a line's key";
                }
                seen._keys.Add(key);
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class SeenJson : System.Text.Json.Serialization.JsonSerializerContext;
