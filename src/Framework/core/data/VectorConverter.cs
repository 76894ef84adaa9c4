using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// The engine's 2D, 3D and 4D vectors as arrays of floats ([x, y], [x, y, z], [x, y, z, w]). Reading also takes an
/// object with the keys "x", "y", "z", "w"; the target type decides how many components are read, so a 3D array
/// read as a 2D vector keeps x and y. A null or any token other than an array or an object reads as the zero vector.
/// </summary>
public sealed class VectorConverter : JsonConverter
{
    public static readonly Type V2 = typeof(Vector2);
    public static readonly Type V3 = typeof(Vector3);
    public static readonly Type V4 = typeof(Vector4);

    private static readonly string[] Keys = ["x", "y", "z", "w"];

    public VectorConverter()
        : this(true, true, true)
    {
    }

    public VectorConverter(bool enableVector2, bool enableVector3, bool enableVector4)
    {
        EnableVector2 = enableVector2;
        EnableVector3 = enableVector3;
        EnableVector4 = enableVector4;
    }

    public bool EnableVector2 { get; set; }

    public bool EnableVector3 { get; set; }

    public bool EnableVector4 { get; set; }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        switch (value)
        {
            case Vector2 v:
                writer.WriteStartArray();
                writer.WriteValue(v.X);
                writer.WriteValue(v.Y);
                writer.WriteEndArray();
                break;
            case Vector3 v:
                writer.WriteStartArray();
                writer.WriteValue(v.X);
                writer.WriteValue(v.Y);
                writer.WriteValue(v.Z);
                writer.WriteEndArray();
                break;
            case Vector4 v:
                writer.WriteStartArray();
                writer.WriteValue(v.X);
                writer.WriteValue(v.Y);
                writer.WriteValue(v.Z);
                writer.WriteValue(v.W);
                writer.WriteEndArray();
                break;
            default:
                writer.WriteNull();
                break;
        }
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var arity = objectType == V2 ? 2 : objectType == V3 ? 3 : 4;
        Span<float> c = stackalloc float[4];
        switch (reader.TokenType)
        {
            case JsonToken.StartArray:
                {
                    var array = JArray.Load(reader);
                    for (var i = 0; i < arity; i++)
                        c[i] = JsonItems.Float(array, i, "a vector");
                    break;
                }

            case JsonToken.StartObject:
                {
                    var obj = JObject.Load(reader);
                    for (var i = 0; i < arity; i++)
                    {
                        var token = obj[Keys[i]] ?? throw new JsonSerializationException($"a vector: the key \"{Keys[i]}\" is missing at {obj.Path}.");
                        c[i] = JsonItems.Float(token, "a vector");
                    }

                    break;
                }
        }

        return arity switch
        {
            2 => new Vector2(c[0], c[1]),
            3 => new Vector3(c[0], c[1], c[2]),
            _ => (object)new Vector4(c[0], c[1], c[2], c[3]),
        };
    }

    public override bool CanConvert(Type objectType) =>
        (EnableVector2 && objectType == V2) || (EnableVector3 && objectType == V3) || (EnableVector4 && objectType == V4);
}
