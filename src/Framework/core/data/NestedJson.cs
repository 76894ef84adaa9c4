using System.Globalization;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>
/// The array forms that hold other values as JSON text inside strings (curves, curve paths, noise layers) write and
/// read that text with a text writer or reader of their own, whatever the outer document's format.
/// </summary>
internal static class NestedJson
{
    public static string Write(Action<JsonWriter> write, bool indented)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = indented ? Formatting.Indented : Formatting.None })
            write(writer);
        return text.ToString();
    }

    /// <summary>Reads one value from <paramref name="json"/>; text after the value is an error.</summary>
    public static T Read<T>(string? json, Func<JsonReader, T> read, string what)
    {
        if (json is null)
            throw new JsonSerializationException($"{what}: the nested text is missing.");
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        if (!reader.Read())
            throw new JsonSerializationException($"{what}: the nested text is empty.");
        var value = read(reader);
        if (reader.Read())
            throw new JsonSerializationException($"{what}: the nested text goes on after its value.");
        return value;
    }
}
