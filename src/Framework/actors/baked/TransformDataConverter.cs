/*
 * Packs the per-frame samples of a baked file into one flat array of numbers and rebuilds the map
 * from it. BakedKinetData adds the converter to the serializer that both its Write and Read use,
 * so the two directions must agree on the layout. Writing checks the sample counts before the
 * first token goes out. Reading collects the three properties in whatever order they come, holds
 * the counts against the array's real length and only then slices it. The converter keeps no state
 * between calls.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>
/// Writes the frame -> samples map of a baked file as {"c": entries, "b": samples an entry, "m": [key, 10 floats a
/// sample, ..., key, ...]}. Every entry must hold the same number of samples: the reader cuts "m" by "b" alone, so
/// the writer refuses a map that would read back misaligned, and the reader refuses counts that do not add up to
/// the length of "m" (the counts never size anything on their own).
/// </summary>
public sealed class TransformDataConverter : JsonConverter
{
    /// <summary>
    /// Three for the position, three for the scale and four for the rotation. WriteJson's order of
    /// values and ReadJson's offsets both rest on this layout, so a change in one place alone
    /// scrambles every sample.
    /// </summary>
    private const int FloatsPerSample = 10;

    public override bool CanConvert(Type objectType) => objectType == typeof(Dictionary<int, BakedKinetData.TransformData[]>);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not Dictionary<int, BakedKinetData.TransformData[]> map)
        {
            writer.WriteNull();
            return;
        }

        // An empty map leaves this at 0 and is written as c 0, b 0 and an empty array, which
        // ReadJson accepts because 0 entries need 0 numbers.
        var b = 0;
        var first = true;
        foreach (var samples in map.Values)
        {
            // A null array counts as zero samples, and so reads back as an empty array instead of
            // null.
            var length = samples?.Length ?? 0;
            if (first)
                b = length;
            else if (length != b)
                throw new JsonSerializationException($"every frame needs the same number of samples ({b}), one has {length}");
            // The flag is needed because 0 is a valid count: with b alone, a first frame of 0
            // samples followed by one of 5 would look like a fresh start and pass.
            first = false;
        }

        writer.WriteStartObject();
        writer.WritePropertyName("c");
        writer.WriteValue(map.Count);
        writer.WritePropertyName("b");
        writer.WriteValue(b);
        writer.WritePropertyName("m");
        writer.WriteStartArray();
        foreach (var (key, samples) in map)
        {
            writer.WriteValue(key);
            foreach (var s in samples ?? [])
            {
                // Widening a float to a double is exact, so the cast back in ReadJson gives the
                // same value.
                writer.WriteValue((double)s.pos.X);
                writer.WriteValue((double)s.pos.Y);
                writer.WriteValue((double)s.pos.Z);
                writer.WriteValue((double)s.scale.X);
                writer.WriteValue((double)s.scale.Y);
                writer.WriteValue((double)s.scale.Z);
                writer.WriteValue((double)s.rotation.X);
                writer.WriteValue((double)s.rotation.Y);
                writer.WriteValue((double)s.rotation.Z);
                writer.WriteValue((double)s.rotation.W);
            }
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return null;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"the frame samples must be a document, not {reader.TokenType}");
        long? c = null, b = null;
        List<double>? m = null;
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName)
                throw new JsonSerializationException($"unexpected {reader.TokenType} in the frame samples");
            var name = (string)reader.Value!;
            // Moves from the name to its value. Each case must leave the reader on that value's
            // last token, because the loop's own Read then steps to the next name. An unknown name
            // is skipped whole, and a repeated one keeps its last value.
            reader.Read();
            switch (name)
            {
                case "c":
                    c = ReadInteger(reader, "c");
                    break;
                case "b":
                    b = ReadInteger(reader, "b");
                    break;
                case "m":
                    m = ReadNumbers(reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        if (c is null || b is null || m is null)
            throw new JsonSerializationException("the frame samples need \"c\", \"b\" and \"m\"");
        // Bounding both counts by the array first keeps the products below small; a claimed b of
        // 10^18 would overflow the stride.
        if (c < 0 || b < 0 || c > m.Count || b > m.Count)
            throw new JsonSerializationException($"frame sample counts c {c}, b {b} do not fit the {m.Count} numbers of \"m\"");
        // One key plus its samples. With b = 2 the stride is 21, so c = 3 needs exactly 63
        // numbers.
        var stride = (b.Value * FloatsPerSample) + 1;
        if (c.Value * stride != m.Count)
            throw new JsonSerializationException($"{c} frames of {b} samples need {c.Value * stride} numbers, \"m\" has {m.Count}");
        var count = (int)c.Value;
        var perEntry = (int)b.Value;
        var map = new Dictionary<int, BakedKinetData.TransformData[]>(count);
        for (var i = 0; i < count; i++)
        {
            // With a stride of 21, entry 2 has its key at 42 and its sample 1 starts at 42 + 1 +
            // 10 = 53. The cast fits, since the loop only runs when at least one whole stride lies
            // inside the array.
            var at = i * (int)stride;
            var samples = new BakedKinetData.TransformData[perEntry];
            for (var j = 0; j < perEntry; j++)
            {
                var s = at + 1 + (FloatsPerSample * j);
                samples[j] = new BakedKinetData.TransformData
                {
                    pos = new Vector3((float)m[s], (float)m[s + 1], (float)m[s + 2]),
                    scale = new Vector3((float)m[s + 3], (float)m[s + 4], (float)m[s + 5]),
                    rotation = new Quaternion((float)m[s + 6], (float)m[s + 7], (float)m[s + 8], (float)m[s + 9]),
                };
            }

            // A repeated key keeps the last entry.
            map[ToKey(m[at], "a frame key")] = samples;
        }

        return map;
    }

    /// <summary>A whole number of 32 bits from a number of the document, or a clear error.</summary>
    internal static int ToKey(double value, string what) =>
        value >= int.MinValue && value <= int.MaxValue && Math.Floor(value) == value
            ? (int)value
            : throw new JsonSerializationException($"{what} must be a 32-bit whole number, not {value}");

    /// <summary>
    /// A fraction is cut toward zero, so 2.9 counts as 2; ReadJson still holds the result against
    /// the array's length.
    /// </summary>
    private static long ReadInteger(JsonReader reader, string name) => reader.TokenType switch
    {
        JsonToken.Integer => Convert.ToInt64(reader.Value),
        JsonToken.Float => (long)Convert.ToDouble(reader.Value),
        _ => throw new JsonSerializationException($"\"{name}\" must be a number, not {reader.TokenType}"),
    };

    /// <summary>
    /// Expects the reader on the array's start and leaves it on the array's end, as ReadJson's loop
    /// requires. A nested array or a null is refused.
    /// </summary>
    private static List<double> ReadNumbers(JsonReader reader)
    {
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException($"\"m\" must be an array, not {reader.TokenType}");
        // Grows with what is really in the document, which the byte check has already bounded.
        var numbers = new List<double>();
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            // Both kinds occur in one array: the keys are written as integers and the samples as
            // doubles. A 32-bit key survives the trip through double exactly.
            numbers.Add(reader.TokenType switch
            {
                JsonToken.Integer => Convert.ToDouble(reader.Value),
                JsonToken.Float => Convert.ToDouble(reader.Value),
                _ => throw new JsonSerializationException($"\"m\" holds a {reader.TokenType}, not a number"),
            });
        }

        return numbers;
    }
}
