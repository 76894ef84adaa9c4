using Engine;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>
/// A curve key as [value, inTangent, inWeight, outTangent, outWeight, tangentMode, time, weightedMode]: five floats,
/// an int, a float and an int. The tangent mode belongs to the editor: it is written as 0 and ignored on reading.
/// </summary>
public sealed class KeyframeConverter : JsonConverter
{
    private const string What = "a curve key";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        Write(writer, (Keyframe)value);
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return default(Keyframe);
        var key = Read(reader);
        return objectType == typeof(Keyframe) ? key : null;
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(Keyframe);

    internal static void Write(JsonWriter writer, Keyframe key)
    {
        writer.WriteStartArray();
        writer.WriteValue(key.Value);
        writer.WriteValue(key.InTangent);
        writer.WriteValue(key.InWeight);
        writer.WriteValue(key.OutTangent);
        writer.WriteValue(key.OutWeight);
        writer.WriteValue(0);
        writer.WriteValue(key.Time);
        writer.WriteValue((int)key.WeightedMode);
        writer.WriteEndArray();
    }

    internal static Keyframe Read(JsonReader reader)
    {
        var array = JsonItems.Load(reader, What);
        JsonItems.Int(array, 5, What); // the tangent mode: checked, not kept
        return new Keyframe(
            JsonItems.Float(array, 6, What),
            JsonItems.Float(array, 0, What),
            JsonItems.Float(array, 1, What),
            JsonItems.Float(array, 3, What),
            JsonItems.Float(array, 2, What),
            JsonItems.Float(array, 4, What))
        {
            WeightedMode = (WeightedMode)JsonItems.Int(array, 7, What),
        };
    }
}
