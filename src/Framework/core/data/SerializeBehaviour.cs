using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Serialization;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>A component that keeps an object as a BSON document, written and read with the process-wide serializer defaults.</summary>
public class SerializeBehaviour : Behaviour
{
    /// <summary>
    /// The document. It may be longer than the document itself (the writer's grown buffer, zeros after the end):
    /// readers go by the document's own length.
    /// </summary>
    public byte[]? contents;

    public void Serialize<T>(T data)
    {
        var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            JsonSerializer.CreateDefault().Serialize(writer, data, typeof(T));
        contents = stream.GetBuffer();
    }

    public T? Deserialize<T>() => (T?)Deserialize(typeof(T));

    /// <summary>The stored object as <paramref name="type"/>; none when nothing is stored. A damaged document raises an <see cref="InvalidDataException"/>.</summary>
    public object? Deserialize(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (contents is null || contents.Length == 0)
            return null;
        int length;
        try
        {
            length = BsonCheck.Validate(contents);
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException(e.Message, e);
        }

        var serializer = JsonSerializer.CreateDefault();
        // Lists the object's constructor fills are replaced by the stored ones, not added to, so an object reads
        // back as it was written.
        serializer.ObjectCreationHandling = ObjectCreationHandling.Replace;
        using var stream = new MemoryStream(contents, 0, length, writable: false);
        using var reader = new BsonDataReader(stream)
        {
            ReadRootValueAsArray = serializer.ContractResolver.ResolveContract(type) is JsonArrayContract,
            MaxDepth = BsonCheck.MaxDepth,
        };
        return serializer.Deserialize(reader, type);
    }
}
