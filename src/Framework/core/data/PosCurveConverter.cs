using Engine;
using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>
/// A <see cref="PosCurve"/> as [x, y]: two strings holding the unindented JSON of each curve in the form of
/// <see cref="AnimationCurveConverter"/> ("null" for a curve that is not set, which reads back as an empty curve).
/// </summary>
public sealed class PosCurveConverter : JsonConverter
{
    private const string What = "a position curve";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        var path = (PosCurve)value;
        writer.WriteStartArray();
        writer.WriteValue(CurveText(path.RelativeX));
        writer.WriteValue(CurveText(path.RelativeY));
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return new PosCurve();
        var array = JsonItems.Load(reader, What);
        var path = new PosCurve
        {
            RelativeX = NestedJson.Read(JsonItems.String(array, 0, What), AnimationCurveConverter.Read, What),
            RelativeY = NestedJson.Read(JsonItems.String(array, 1, What), AnimationCurveConverter.Read, What),
        };
        return objectType == typeof(PosCurve) ? path : null;
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(PosCurve);

    private static string CurveText(AnimationCurve? curve) =>
        NestedJson.Write(
            w =>
            {
                if (curve is null)
                    w.WriteNull();
                else
                    AnimationCurveConverter.Write(w, curve);
            },
            indented: false);
}
