using Newtonsoft.Json;
using Newtonsoft.Json.Bson;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>Writes and reads one value through serializers made from the process-wide defaults, as JSON text and as BSON.</summary>
internal static class Json
{
    public static string Write(object? value, Type type) => JsonConvert.SerializeObject(value, type, settings: null);

    public static object? Read(string json, Type type) => JsonConvert.DeserializeObject(json, type);

    /// <summary>A BSON document {"v": value}: BSON's root is always a document.</summary>
    public static byte[] WriteBson(object? value, Type type)
    {
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("v");
            JsonSerializer.CreateDefault().Serialize(writer, value, type);
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    public static object? ReadBson(byte[] bytes, Type type)
    {
        using var reader = new BsonDataReader(new MemoryStream(bytes));
        reader.Read(); // the document
        reader.Read(); // "v"
        reader.Read(); // the value
        return JsonSerializer.CreateDefault().Deserialize(reader, type);
    }
}
