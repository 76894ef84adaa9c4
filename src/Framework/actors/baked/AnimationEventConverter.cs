/*
 * Converts animation events to and from a two-number JSON array, for a Json.NET serializer that
 * has this converter registered. Writing and reading mirror each other, so the order of the two
 * numbers is the format and must change in both methods together. An event's other fields are not
 * stored.
 */
using Engine;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>
/// Writes an animation event of a baked file as [intParameter, time], time in frames of the bone texture. The time
/// is read back as the number it was written as, fractions included.
/// </summary>
public sealed class AnimationEventConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(AnimationEvent);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not AnimationEvent e)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        writer.WriteValue(e.IntParameter);
        // Widening to double is exact, so the cast back to float when reading restores the same
        // value: 0.1f is written as 0.10000000149011612.
        writer.WriteValue((double)e.Time);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return null;
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException($"an animation event must be an array, not {reader.TokenType}");
        var values = new List<double>(2);
        // The loop ends on the closing bracket, where the serializer expects the reader to be
        // left.
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            if (reader.TokenType is not (JsonToken.Integer or JsonToken.Float))
                throw new JsonSerializationException($"an animation event holds a {reader.TokenType}, not a number");
            // Checked before adding, so a third number throws at once.
            if (values.Count == 2)
                throw new JsonSerializationException("an animation event has two numbers, [intParameter, time]");
            values.Add(Convert.ToDouble(reader.Value));
        }

        if (values.Count != 2)
            throw new JsonSerializationException($"an animation event has two numbers, [intParameter, time], not {values.Count}");
        return new AnimationEvent { IntParameter = TransformDataConverter.ToKey(values[0], "an event's intParameter"), Time = (float)values[1] };
    }
}
