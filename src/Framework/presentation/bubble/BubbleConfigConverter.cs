using System.Numerics;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// A <see cref="BubbleConfig"/> as an array of 14 items: type, content, content colour, has value, font size, has
/// stroke, stroke colour, stroke offset, has gradient, gradient top, gradient bottom, scale curve, opacity curve,
/// paths. Colours, the offset, the curves and the paths are strings holding their own indented JSON text, in the
/// forms of <see cref="ColorConverter"/>, <see cref="VectorConverter"/>, <see cref="AnimationCurveConverter"/> and
/// <see cref="PosCurveConverter"/> (an absent curve or path list is a JSON null item).
/// </summary>
/// <remarks>
/// A style written by an older or hand-made document may stop early or hold nulls: every item that is missing or null
/// keeps the style's default, so a half-filled style still shows with the defaults for the rest. An item of the wrong
/// kind is an error naming it.
/// </remarks>
public sealed class BubbleConfigConverter : JsonConverter
{
    public const int ItemCount = 14;
    private const string What = "a floating-word style";

    public override bool CanRead => true;

    public override bool CanConvert(Type objectType) => objectType == typeof(BubbleConfig);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not BubbleConfig c)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        writer.WriteValue((int)c.BubbleType);
        writer.WriteValue(c.Content);
        writer.WriteValue(Text(c.ContentColor, new ColorConverter()));
        writer.WriteValue(c.HaveValue);
        writer.WriteValue(c.FontSize);
        writer.WriteValue(c.HaveStroke);
        writer.WriteValue(Text(c.StrokeColor, new ColorConverter()));
        writer.WriteValue(Text(c.StrokePixel, new VectorConverter(true, false, false)));
        writer.WriteValue(c.HaveGradient);
        writer.WriteValue(Text(c.GradientTop, new ColorConverter()));
        writer.WriteValue(Text(c.GradientBottom, new ColorConverter()));
        writer.WriteValue(c.Scale is null ? null : Text(c.Scale, new AnimationCurveConverter()));
        writer.WriteValue(c.Gradient is null ? null : Text(c.Gradient, new AnimationCurveConverter()));
        writer.WriteValue(c.PathList is null ? null : Text(c.PathList, new PosCurveConverter()));
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
            return new BubbleConfig();
        var a = JsonItems.Load(reader, What);
        if (objectType != typeof(BubbleConfig))
            return null;
        var c = new BubbleConfig();
        if (Has(a, 0))
            c.BubbleType = (eBubbleType)JsonItems.Int(a, 0, What);
        if (Has(a, 1))
            c.Content = JsonItems.String(a, 1, What);
        if (Has(a, 2))
            c.ContentColor = Parse<Color>(a, 2, new ColorConverter());
        if (Has(a, 3))
            c.HaveValue = JsonItems.Bool(a, 3, What);
        if (Has(a, 4))
            c.FontSize = JsonItems.Int(a, 4, What);
        if (Has(a, 5))
            c.HaveStroke = JsonItems.Bool(a, 5, What);
        if (Has(a, 6))
            c.StrokeColor = Parse<Color>(a, 6, new ColorConverter());
        if (Has(a, 7))
            c.StrokePixel = Parse<Vector2>(a, 7, new VectorConverter(true, false, false));
        if (Has(a, 8))
            c.HaveGradient = JsonItems.Bool(a, 8, What);
        if (Has(a, 9))
            c.GradientTop = Parse<Color>(a, 9, new ColorConverter());
        if (Has(a, 10))
            c.GradientBottom = Parse<Color>(a, 10, new ColorConverter());
        if (Has(a, 11))
            c.Scale = Parse<AnimationCurve>(a, 11, new AnimationCurveConverter());
        if (Has(a, 12))
            c.Gradient = Parse<AnimationCurve>(a, 12, new AnimationCurveConverter());
        if (Has(a, 13))
            c.PathList = Parse<List<PosCurve>>(a, 13, new PosCurveConverter());
        return c;
    }

    private static bool Has(JArray a, int index) => index < a.Count && a[index].Type != JTokenType.Null;

    private static string Text<T>(T value, JsonConverter converter) =>
        JsonConvert.SerializeObject(value, new JsonSerializerSettings { Formatting = Formatting.Indented, Converters = [converter] });

    private static T Parse<T>(JArray a, int index, JsonConverter converter)
    {
        var text = JsonItems.String(a, index, What);
        try
        {
            var value = JsonConvert.DeserializeObject<T>(text!, new JsonSerializerSettings { Converters = [converter], MaxDepth = 64 });
            return value ?? throw new JsonSerializationException($"{What}: item {index} holds no value.");
        }
        catch (JsonException e)
        {
            throw new JsonSerializationException($"{What}: item {index}: {e.Message}", e);
        }
    }
}
