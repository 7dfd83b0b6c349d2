using System.Text;
using System.Text.Json;

namespace WhatFate.Platform;

/// <summary>A scene file read and parsed as JSON, or the fault that stopped it.</summary>
internal sealed class ParsedScene
{
    /// <summary>Larger scene files are refused before they are parsed.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private ParsedScene(string displayPath, JsonDocument? document, IReadOnlyList<SceneFault> faults)
    {
        DisplayPath = displayPath;
        Document = document;
        Faults = faults;
    }

    public string DisplayPath { get; }
    public JsonDocument? Document { get; }
    public IReadOnlyList<SceneFault> Faults { get; }

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    public static ParsedScene Read(string path, string displayPath)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                return Fault(displayPath, $"file is {info.Length} bytes; a scene file may hold at most {MaxFileBytes} bytes");
            }
            return Parse(File.ReadAllText(path, StrictUtf8), displayPath);
        }
        catch (DecoderFallbackException)
        {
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

    public static ParsedScene Parse(string json, string displayPath)
    {
        try
        {
            return new ParsedScene(displayPath, ContentJson.Parse(json), []);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {e.BytePositionInLine + 1}" : "";
            return Fault(displayPath, $"malformed JSON{where}: {FirstSentence(e.Message)}");
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    private static ParsedScene Fault(string displayPath, string message) =>
        new(displayPath, null, [new SceneFault(displayPath, "$", message)]);
}
