using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Parsing of the stored JSON descriptions: damaged text is an <see cref="InvalidDataException"/>. The whole text
/// must be UTF-8: the parser checks only the structure, and a string of other bytes would fail later, when a value
/// is read, with an error no reader of a description expects.
/// </summary>
internal static class Json
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 128, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(byte[] data, string what)
    {
        try
        {
            var start = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            RequireUtf8(data.AsSpan(start), what);
            return JsonDocument.Parse(data.AsMemory(start), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the {what} is not valid JSON: {e.Message}", e);
        }
    }

    public static void RequireUtf8(ReadOnlySpan<byte> text, string what)
    {
        if (!System.Text.Unicode.Utf8.IsValid(text))
            throw new InvalidDataException($"the {what} is not UTF-8 text");
    }

    public static string? OptionalString(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
