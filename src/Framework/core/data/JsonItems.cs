using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// Items of the converters' array forms, taken by position. A missing item or one of the wrong kind is a
/// <see cref="JsonSerializationException"/> that says which item and what was expected, so a damaged table or
/// settings document fails with a message a person can act on.
/// </summary>
internal static class JsonItems
{
    public static JToken Item(JArray array, int index, string what)
    {
        if (index >= array.Count)
            throw new JsonSerializationException($"{what}: item {index} is missing (the array has {array.Count}).");
        return array[index];
    }

    public static float Float(JArray array, int index, string what) => Float(Item(array, index, what), what);

    public static float Float(JToken token, string what) => token.Type switch
    {
        JTokenType.Float or JTokenType.Integer => Convert.ToSingle(((JValue)token).Value, CultureInfo.InvariantCulture),
        // The text writer spells the non-finite floats as strings.
        JTokenType.String when float.TryParse((string)token!, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => throw Wrong(token, "a number", what),
    };

    public static int Int(JArray array, int index, string what) =>
        Integer(array, index, what, v => Convert.ToInt32(v, CultureInfo.InvariantCulture), "is out of range for an int");

    public static byte Byte(JArray array, int index, string what) =>
        Integer(array, index, what, v => Convert.ToByte(v, CultureInfo.InvariantCulture), "is outside 0 to 255");

    public static bool Bool(JArray array, int index, string what) => Bool(Item(array, index, what), what);

    public static bool Bool(JToken token, string what) =>
        token.Type == JTokenType.Boolean ? (bool)token : throw Wrong(token, "true or false", what);

    public static string? String(JArray array, int index, string what)
    {
        var token = Item(array, index, what);
        return token.Type switch
        {
            JTokenType.String => (string?)token,
            JTokenType.Null => null,
            _ => throw Wrong(token, "a string", what),
        };
    }

    /// <summary>The array at the reader, or an error naming what was expected when the token is something else.</summary>
    public static JArray Load(JsonReader reader, string what)
    {
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException($"{what}: expected an array, found {reader.TokenType}.");
        return JArray.Load(reader);
    }

    private static T Integer<T>(JArray array, int index, string what, Func<object?, T> convert, string outOfRange)
    {
        var token = Item(array, index, what);
        if (token.Type != JTokenType.Integer)
            throw Wrong(token, "an integer", what);
        var value = ((JValue)token).Value;
        try
        {
            return convert(value);
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException) // a huge integer is read as a big integer
        {
            throw new JsonSerializationException($"{what}: item {index} ({value}) {outOfRange}.", e);
        }
    }

    private static JsonSerializationException Wrong(JToken token, string expected, string what) =>
        new($"{what}: expected {expected}, found {token.Type} at {token.Path}.");
}
