using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>BSON documents from JSON text, as the content builder writes tables (an array root becomes a document keyed "0", "1", ...).</summary>
internal static class Bson
{
    public static byte[] From(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var token = JToken.ReadFrom(reader);
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
            token.WriteTo(writer);
        return stream.ToArray();
    }
}
