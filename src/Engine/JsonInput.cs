using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Every JSON reader of the app parses through here, so that all of them treat bad input alike. A member
/// name repeated within one object makes the whole input malformed: the tree readers would throw on it
/// at first access and the document readers would silently take the last value, so a file or an answer
/// with a repeated name is refused with a <see cref="JsonException"/>, like any other malformed JSON.
/// </summary>
public static class JsonInput
{
    /// <summary>Plain JSON: no comments, no trailing commas.</summary>
    public static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Hand-written content files: comments and trailing commas are allowed.</summary>
    public static readonly JsonDocumentOptions Lenient = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    static JsonDocumentOptions Options(bool lenient) => lenient ? Lenient : Strict;

    /// <summary>The tree of <paramref name="text"/>; null for the JSON literal null. Throws <see cref="JsonException"/> when malformed.</summary>
    public static JsonNode? ParseNode(string text, bool lenient = false) =>
        JsonNode.Parse(text, documentOptions: Options(lenient));

    /// <summary>The tree of UTF-8 bytes; null for the JSON literal null. Throws <see cref="JsonException"/> when malformed.</summary>
    public static JsonNode? ParseNode(ReadOnlySpan<byte> utf8, bool lenient = false) =>
        JsonNode.Parse(utf8, documentOptions: Options(lenient));

    /// <summary>The document of <paramref name="text"/> (the caller disposes it). Throws <see cref="JsonException"/> when malformed.</summary>
    public static JsonDocument ParseDocument(string text, bool lenient = false) =>
        JsonDocument.Parse(text, Options(lenient));
}
