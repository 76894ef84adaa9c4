/*
 * Stores a rotation as a four-item array whose order differs from that of the Quaternion
 * constructor, so WriteJson and ReadJson must agree on the position of W.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>The engine's rotation as [w, x, y, z] floats (w first). A null is not a rotation and is refused.</summary>
public sealed class QuaternionConverter : JsonConverter
{
    private const string What = "a rotation";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // Checked before the array is opened, so a refused null leaves no half-written array
        // behind.
        if (value is null)
            throw new JsonSerializationException($"{What} cannot be written as null.");
        var q = (Quaternion)value;
        writer.WriteStartArray();
        writer.WriteValue(q.W);
        writer.WriteValue(q.X);
        writer.WriteValue(q.Y);
        writer.WriteValue(q.Z);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var array = JsonItems.Load(reader, What);
        // The constructor takes x, y, z, w, hence items 1, 2, 3 and then 0: [1, 0, 0, 0] becomes
        // the identity rotation.
        return new Quaternion(JsonItems.Float(array, 1, What), JsonItems.Float(array, 2, What), JsonItems.Float(array, 3, What), JsonItems.Float(array, 0, What));
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(Quaternion);
}
