/*
 * Reads a scene file into a JsonDocument, or into faults that say why it could not be used. Read
 * checks the size, loads the bytes and decodes them strictly as UTF-8, then hands the text to
 * Parse, which parses it and walks the whole tree with CheckText. Failures of reading, decoding
 * and parsing become a single fault at "$", while the text walk collects all its faults before
 * giving up. Callers must look at Document or Faults before using the result.
 */
using System.Text;
using System.Text.Json;
using WhatFate.Platform.Files;

namespace WhatFate.Platform;

/// <summary>A scene file read and parsed as JSON, or the fault that stopped it.</summary>
internal sealed class ParsedScene
{
    /// <summary>Larger scene files are refused before they are parsed.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Private, so that Read and Parse keep the pairing: a document comes with no faults, and a
    /// null document with at least one.
    /// </summary>
    private ParsedScene(string displayPath, JsonDocument? document, IReadOnlyList<SceneFault> faults)
    {
        DisplayPath = displayPath;
        Document = document;
        Faults = faults;
    }

    public string DisplayPath { get; }
    public JsonDocument? Document { get; }
    public IReadOnlyList<SceneFault> Faults { get; }

    /// <summary>
    /// Encoding.UTF8 would quietly turn bad bytes into U+FFFD; this one throws, and Read reports
    /// it.
    /// </summary>
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    public static ParsedScene Read(string path, string displayPath)
    {
        try
        {
            // For a missing file, Length throws FileNotFoundException, an IOException, which
            // becomes a fault below.
            var info = new FileInfo(path);
            // Exactly 4,194,304 bytes still pass. The limit is given to the read as well, because
            // the file may grow after this test.
            if (info.Length > MaxFileBytes)
            {
                return Fault(displayPath, $"file is {info.Length} bytes; a scene file may hold at most {MaxFileBytes} bytes");
            }
            // Regular files only: a FIFO or device under scenes/ is refused unopened.
            byte[] bytes = SafeFile.TryReadAllBytes(path, MaxFileBytes, out string? error, allowEmpty: true)
                ?? throw new IOException(error);
            return Parse(StrictUtf8.GetString(bytes), displayPath);
        }
        catch (DecoderFallbackException)
        {
            // DecoderFallbackException is an ArgumentException, so the IOException handler would
            // not catch it.
            return Fault(displayPath, "cannot be read: it is not UTF-8 text");
        }
        catch (IOException e)
        {
            return Fault(displayPath, "cannot be read: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return Fault(displayPath, "cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// On success the result holds the open JsonDocument; nothing here disposes it.
    /// </summary>
    public static ParsedScene Parse(string json, string displayPath)
    {
        try
        {
            JsonDocument document = ContentJson.Parse(json);
            var faults = new List<SceneFault>();
            // SceneBuilder reads names and strings without catching anything. This walk allows
            // that, since reading a lone surrogate as a string throws.
            CheckText(document.RootElement, "$", displayPath, faults);
            if (faults.Count > 0)
            {
                document.Dispose();
                return new ParsedScene(displayPath, null, faults);
            }
            return new ParsedScene(displayPath, document, []);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {e.BytePositionInLine + 1}" : "";
            return Fault(displayPath, $"malformed JSON{where}: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// Every string of a scene (names and values) must be text: a lone surrogate (a "\\ud800"
    /// escape without its pair) cannot be drawn or even read as a string, and a control
    /// character other than the line break "\\n" would cut or garble a displayed line. Each
    /// is a fault at its JSON path.
    /// </summary>
    private static void CheckText(JsonElement e, string jsonPath, string displayPath, List<SceneFault> faults)
    {
        // Numbers, booleans and null hold no text and pass unchecked.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (TextProblem(e) is { } problem)
                {
                    faults.Add(new SceneFault(displayPath, jsonPath, problem));
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    CheckText(item, $"{jsonPath}[{i++}]", displayPath, faults);
                }
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        faults.Add(new SceneFault(displayPath, jsonPath, "a key holds a lone surrogate (a \\uD800-\\uDFFF escape without its pair): it is not text"));
                        // Without a readable key there is no path for the value, so the value is
                        // skipped and the fault sits on the enclosing object.
                        continue;
                    }
                    string inner = $"{jsonPath}.{name}";
                    string? bad = TextProblem(name);
                    if (bad is not null)
                    {
                        faults.Add(new SceneFault(displayPath, inner, "the key " + bad));
                    }
                    CheckText(p.Value, inner, displayPath, faults);
                }
                break;
        }
    }

    private static string? TextProblem(JsonElement e)
    {
        try
        {
            return TextProblem(e.GetString()!);
        }
        catch (InvalidOperationException)
        {
            return "a lone surrogate (a \\uD800-\\uDFFF escape without its pair): it is not text";
        }
    }

    private static string? TextProblem(string text)
    {
        foreach (char c in text)
        {
            // Refuses U+0000 to U+001F except the line break, and U+007F to U+009F; a tab is
            // reported as U+0009. Only the first such character of a string is named.
            if ((c < ' ' && c != '\n') || (c >= '\u007f' && c <= '\u009f'))
            {
                return $"control character U+{(int)c:X4} in a string: only \\n (a line break) is allowed";
            }
        }
        return null;
    }

    private static string FirstSentence(string message)
    {
        // System.Text.Json ends its messages with " LineNumber: 0 | BytePositionInLine: 4."; Parse
        // already gives the position counted from one, so that tail is cut off.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    private static ParsedScene Fault(string displayPath, string message) =>
        new(displayPath, null, [new SceneFault(displayPath, "$", message)]);
}
