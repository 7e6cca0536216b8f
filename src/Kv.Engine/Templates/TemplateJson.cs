/*
 * Parses the JSON text of templates, scenes and assets, allowing comments and trailing commas, and
 * reports syntax errors as TemplateFormatException.
 */
using System.Text.Json;

namespace Kv.Engine;

internal static class TemplateJson
{
    private static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public static JsonElement ParseRoot(string json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json, options);
            // The clone stays readable after the document is disposed, so templates can keep their
            // elements.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"{source}: not valid JSON ({e.Message})", e);
        }
    }
}
