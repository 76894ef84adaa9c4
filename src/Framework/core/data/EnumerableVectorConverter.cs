using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// A sequence of vectors as an array of vector arrays. Reading converts each item to <typeparamref name="T"/> and
/// gives an array when the target is an array type, otherwise a list. Not registered by default: a field opts in.
/// </summary>
public sealed class EnumerableVectorConverter<T> : JsonConverter
{
    private static readonly VectorConverter Vectors = new();

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not System.Collections.IEnumerable items)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        foreach (var item in items)
            Vectors.WriteJson(writer, item, serializer);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return null;
        var array = JsonItems.Load(reader, "a list of vectors");
        var list = new List<T>(array.Count);
        foreach (var item in array)
        {
            using var itemReader = item.CreateReader();
            itemReader.Read();
            list.Add((T)Vectors.ReadJson(itemReader, typeof(T), null, serializer)!);
        }

        // An array field cannot hold a list.
        return objectType.IsArray ? list.ToArray() : list;
    }

    public override bool CanConvert(Type objectType) =>
        typeof(IEnumerable<Vector2>).IsAssignableFrom(objectType)
        || typeof(IEnumerable<Vector3>).IsAssignableFrom(objectType)
        || typeof(IEnumerable<Vector4>).IsAssignableFrom(objectType);
}
