using System.Text.Json;

namespace WhatFate.Platform;

/// <summary>How every JSON file of the content is read: comments and trailing commas allowed, nesting capped.</summary>
public static class ContentJson
{
    /// <summary>Deeper nesting is refused by the parser.</summary>
    public const int MaxDepth = 64;

    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    public static JsonDocument Parse(string json) => JsonDocument.Parse(json, Options);
}
