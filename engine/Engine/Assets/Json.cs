using System.Text.Json;

namespace Engine.Assets;

/// <summary>Parsing of the stored JSON descriptions: damaged text is an <see cref="InvalidDataException"/>.</summary>
internal static class Json
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 128, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(byte[] data, string what)
    {
        try
        {
            var start = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            return JsonDocument.Parse(data.AsMemory(start), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the {what} is not valid JSON: {e.Message}", e);
        }
    }

    public static string? OptionalString(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
