using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// The engine's animation curve as [preWrapMode, postWrapMode, key count, key…], each key a string holding its own
/// JSON form (see <see cref="KeyframeConverter"/>), indented. A null reads as a new empty curve.
/// </summary>
public sealed class AnimationCurveConverter : JsonConverter
{
    private const string What = "an animation curve";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        Write(writer, (AnimationCurve)value);
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return new AnimationCurve();
        var curve = Read(reader);
        return objectType == typeof(AnimationCurve) ? curve : null;
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(AnimationCurve);

    internal static void Write(JsonWriter writer, AnimationCurve curve)
    {
        var keys = curve.Keys;
        writer.WriteStartArray();
        writer.WriteValue((int)curve.PreWrapMode);
        writer.WriteValue((int)curve.PostWrapMode);
        writer.WriteValue(keys.Length);
        foreach (var key in keys)
            writer.WriteValue(NestedJson.Write(w => KeyframeConverter.Write(w, key), indented: true));
        writer.WriteEndArray();
    }

    /// <summary>The curve at the reader; a null token gives a new empty curve.</summary>
    internal static AnimationCurve Read(JsonReader reader)
    {
        if (reader.TokenType == JsonToken.Null)
            return new AnimationCurve();
        var array = JsonItems.Load(reader, What);
        return Read(array);
    }

    private static AnimationCurve Read(JArray array)
    {
        var curve = new AnimationCurve
        {
            PreWrapMode = (WrapMode)JsonItems.Int(array, 0, What),
            PostWrapMode = (WrapMode)JsonItems.Int(array, 1, What),
        };
        var count = JsonItems.Int(array, 2, What);
        // The count comes from the document: it must match the keys that follow, never size anything by itself.
        if (count < 0 || count != array.Count - 3)
            throw new JsonSerializationException($"{What}: the key count {count} does not match the {array.Count - 3} keys that follow.");
        var keys = new Keyframe[count];
        for (var i = 0; i < count; i++)
            keys[i] = NestedJson.Read(JsonItems.String(array, 3 + i, What), KeyframeConverter.Read, What);
        curve.Keys = keys;
        return curve;
    }
}
