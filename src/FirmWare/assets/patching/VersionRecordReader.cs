using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Reads a version record token by token, taking only the shapes the format has: "verCode" a number, "launcher"
/// and "loadSequence" arrays of texts (or null), "assets" an object of entries, each with the numbers "version"
/// and "size" and the text "hash". Unknown keys are skipped; the serialiser's reference and type keys ("$id",
/// "$ref", "$type", "$values") are refused rather than followed, and every other deviation is a
/// <see cref="JsonException"/>, the one error a record reader raises. Nothing is sized from the text: what is
/// allocated grows with the tokens actually read, and nesting is bounded by the reader's depth limit.
/// </summary>
internal static class VersionRecordReader
{
    private const int MaxDepth = 16;

    /// <summary>The record in <paramref name="text"/>; none for the JSON null value or a text without a value.</summary>
    public static VersionInfo? Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new JsonTextReader(new StringReader(text))
        {
            MaxDepth = MaxDepth,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        if (!Next(reader))
            return null;
        if (reader.TokenType == JsonToken.Null)
        {
            End(reader);
            return null;
        }

        Expect(reader, JsonToken.StartObject, "a record");
        var record = new VersionInfo();
        while (Property(reader) is { } key)
        {
            switch (key)
            {
                case "verCode":
                    record.verCode = UInt(reader, key);
                    break;
                case "launcher":
                    record.launcher = Texts(reader, key);
                    break;
                case "assets":
                    record.assets = Assets(reader);
                    break;
                case "loadSequence":
                    record.loadSequence = Texts(reader, key);
                    break;
                default:
                    Skip(reader);
                    break;
            }
        }

        End(reader);
        return record;
    }

    private static OrderedDictionary<string, PatchAssetInfo>? Assets(JsonTextReader reader)
    {
        Next(reader, "assets");
        if (reader.TokenType == JsonToken.Null)
            return null;
        Expect(reader, JsonToken.StartObject, "\"assets\"");
        var assets = new OrderedDictionary<string, PatchAssetInfo>(StringComparer.Ordinal);
        while (Property(reader) is { } name)
        {
            Next(reader, name);
            Expect(reader, JsonToken.StartObject, $"the entry \"{name}\"");
            var entry = new PatchAssetInfo();
            while (Property(reader) is { } key)
            {
                switch (key)
                {
                    case "version":
                        entry.version = UInt(reader, key);
                        break;
                    case "size":
                        entry.size = UInt(reader, key);
                        break;
                    case "hash":
                        Next(reader, key);
                        entry.hash = reader.TokenType switch
                        {
                            JsonToken.Null => null,
                            JsonToken.String => (string)reader.Value!,
                            _ => throw Error(reader, "\"hash\" must be a text"),
                        };
                        break;
                    default:
                        Skip(reader);
                        break;
                }
            }

            // The last of two equal keys wins, in the place of the first, as the record's writer would have it.
            assets[name] = entry;
        }

        return assets;
    }

    /// <summary>The next key of the object being read, or none at its end.</summary>
    private static string? Property(JsonTextReader reader)
    {
        Next(reader, "an object");
        if (reader.TokenType == JsonToken.EndObject)
            return null;
        Expect(reader, JsonToken.PropertyName, "a key");
        var key = (string)reader.Value!;
        if (key is "$id" or "$ref" or "$type" or "$values")
            throw Error(reader, $"the key \"{key}\" is not part of a version record");
        return key;
    }

    private static uint UInt(JsonTextReader reader, string key)
    {
        Next(reader, key);
        if (reader.TokenType != JsonToken.Integer)
            throw Error(reader, $"\"{key}\" must be a whole number");
        return reader.Value switch
        {
            long n when n is >= 0 and <= uint.MaxValue => (uint)n,
            _ => throw Error(reader, $"\"{key}\" must be a whole number from 0 to {uint.MaxValue}"),
        };
    }

    private static string[]? Texts(JsonTextReader reader, string key)
    {
        Next(reader, key);
        if (reader.TokenType == JsonToken.Null)
            return null;
        Expect(reader, JsonToken.StartArray, $"\"{key}\"");
        var list = new List<string>();
        while (true)
        {
            Next(reader, key);
            if (reader.TokenType == JsonToken.EndArray)
                return list.ToArray();
            if (reader.TokenType != JsonToken.String)
                throw Error(reader, $"\"{key}\" must hold texts only");
            list.Add((string)reader.Value!);
        }
    }

    /// <summary>Skips a value the format does not know, refusing reference keys inside it too.</summary>
    private static void Skip(JsonTextReader reader)
    {
        Next(reader, "a value");
        var depth = reader.Depth;
        if (reader.TokenType is not (JsonToken.StartObject or JsonToken.StartArray))
            return;
        while (Next(reader) && reader.Depth > depth)
        {
            if (reader.TokenType == JsonToken.PropertyName && (string)reader.Value! is "$id" or "$ref" or "$type" or "$values")
                throw Error(reader, $"the key \"{reader.Value}\" is not part of a version record");
        }

        if (reader.TokenType is not (JsonToken.EndObject or JsonToken.EndArray))
            throw Error(reader, "the text ends inside a value");
    }

    private static void End(JsonTextReader reader)
    {
        if (Next(reader))
            throw Error(reader, "the record is followed by more text");
    }

    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                return true;
        }

        return false;
    }

    private static void Next(JsonTextReader reader, string what)
    {
        if (!Next(reader))
            throw Error(reader, $"the text ends inside {what}");
    }

    private static void Expect(JsonTextReader reader, JsonToken token, string what)
    {
        if (reader.TokenType != token)
            throw Error(reader, $"{what} must be {(token == JsonToken.StartArray ? "an array" : token == JsonToken.StartObject ? "an object" : "a key")}, not {reader.TokenType}");
    }

    private static JsonReaderException Error(JsonTextReader reader, string message) =>
        new($"{message} (line {reader.LineNumber}, position {reader.LinePosition})");
}
