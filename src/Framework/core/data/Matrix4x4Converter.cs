/*
 * Stores a Matrix4x4 as one flat JSON array and rebuilds it from the same row-by-row order, so the
 * loops of WriteJson and ReadJson must stay in step.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>The engine's 4×4 matrix as 16 floats, row by row (m00, m01, m02, m03, m10, … m33). A null reads as the all-zero matrix.</summary>
public sealed class Matrix4x4Converter : JsonConverter
{
    private const string What = "a 4x4 matrix";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        var m = (Matrix4x4)value;
        writer.WriteStartArray();
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
                writer.WriteValue(m[row, column]);
        }

        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // The target is a value type, so a JSON null becomes a boxed default matrix; a null
        // written by WriteJson therefore doesn't read back as null.
        if (reader.TokenType == JsonToken.Null)
            return default(Matrix4x4);
        var array = JsonItems.Load(reader, What);
        var m = default(Matrix4x4);
        // Division gives the row and the remainder the column: item 6 lands in m[1, 2].
        for (var i = 0; i < 16; i++)
            m[i / 4, i % 4] = JsonItems.Float(array, i, What);
        return m;
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(Matrix4x4);
}
