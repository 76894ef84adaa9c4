/*
 * Writes and reads the setting as a JSON array in which position alone gives meaning, so WriteJson
 * and ReadJson must keep the same item order.
 */
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>An <see cref="AutoUseSkillInfo"/> as [IsAuto, type].</summary>
public sealed class AutoUseSkillInfoConverter : JsonConverter
{
    private const string What = "an automatic skill use";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // Null fails this type test too, so it is written as a JSON null, which ReadJson turns
        // back into null.
        if (value is not AutoUseSkillInfo info)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        writer.WriteValue(info.IsAuto);
        writer.WriteValue(info.type);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (objectType != typeof(AutoUseSkillInfo))
        {
            // Moves past the value's children, leaving the reader at its end for the caller to
            // continue.
            reader.Skip();
            return null;
        }

        if (reader.TokenType == JsonToken.Null)
            return null;
        var array = JsonItems.Load(reader, What);
        // Items past the second are ignored: [true, 2, 9] gives true and 2, while [true] throws
        // for missing item 1.
        return new AutoUseSkillInfo { IsAuto = JsonItems.Bool(array, 0, What), type = JsonItems.Int(array, 1, What) };
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(AutoUseSkillInfo);
}
