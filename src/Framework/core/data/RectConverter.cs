/*
 * Stores a rectangle as a four-item array of its corner and size, with WriteJson and ReadJson
 * relying on the same item order.
 */
using Engine;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>The engine's rectangle as [x, y, width, height] floats. A null is not a rectangle and is refused.</summary>
public sealed class RectConverter : JsonConverter
{
    private const string What = "a rectangle";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // Rect is unboxed below, which would fail on null with a less telling error; throwing here
        // also comes before any output.
        if (value is null)
            throw new JsonSerializationException($"{What} cannot be written as null.");
        var r = (Rect)value;
        writer.WriteStartArray();
        writer.WriteValue(r.X);
        writer.WriteValue(r.Y);
        writer.WriteValue(r.Width);
        writer.WriteValue(r.Height);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var array = JsonItems.Load(reader, What);
        // The third and fourth items are sizes, not an opposite corner: [10, 20, 30, 40] is 30
        // wide and 40 high.
        return new Rect(JsonItems.Float(array, 0, What), JsonItems.Float(array, 1, What), JsonItems.Float(array, 2, What), JsonItems.Float(array, 3, What));
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(Rect);
}
