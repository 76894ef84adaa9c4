using Engine;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>
/// The engine's colours as arrays: the float colour as [r, g, b, a] floats, the 8-bit colour as [r, g, b, a]
/// integers 0 to 255. Three items read as an opaque colour (alpha 1, or 255 for the 8-bit colour); a null reads as
/// the all-zero colour of the target type.
/// </summary>
public sealed class ColorConverter : JsonConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        switch (value)
        {
            case null:
                writer.WriteNull();
                break;
            case Color32 c32:
                writer.WriteStartArray();
                writer.WriteValue(c32.R);
                writer.WriteValue(c32.G);
                writer.WriteValue(c32.B);
                writer.WriteValue(c32.A);
                writer.WriteEndArray();
                break;
            default:
                var c = (Color)value;
                writer.WriteStartArray();
                writer.WriteValue(c.R);
                writer.WriteValue(c.G);
                writer.WriteValue(c.B);
                writer.WriteValue(c.A);
                writer.WriteEndArray();
                break;
        }
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var bytes = objectType == typeof(Color32);
        if (reader.TokenType == JsonToken.Null)
            return bytes ? default(Color32) : default(Color);
        var array = JsonItems.Load(reader, "a colour");
        if (bytes)
        {
            const string what = "an 8-bit colour";
            var a = array.Count == 3 ? (byte)255 : JsonItems.Byte(array, 3, what);
            return new Color32(JsonItems.Byte(array, 0, what), JsonItems.Byte(array, 1, what), JsonItems.Byte(array, 2, what), a);
        }

        {
            const string what = "a colour";
            var a = array.Count == 3 ? 1f : JsonItems.Float(array, 3, what);
            return new Color(JsonItems.Float(array, 0, what), JsonItems.Float(array, 1, what), JsonItems.Float(array, 2, what), a);
        }
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(Color) || objectType == typeof(Color32);
}
