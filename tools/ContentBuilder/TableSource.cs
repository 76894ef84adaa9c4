using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// A data table's readable source: a JSON object (stored as a BSON document) or an array of rows (stored as a
/// document keyed "0", "1", ..., which the parser reads back as a list). Texts that look like dates stay texts.
/// </summary>
public static class TableSource
{
    public static byte[] ToBson(string sourcePath)
    {
        JToken root;
        try
        {
            using var text = File.OpenText(sourcePath);
            using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None };
            root = JToken.ReadFrom(reader);
            if (reader.Read())
                throw new BuildException($"the table source {sourcePath} goes on after its value");
        }
        catch (JsonException e)
        {
            throw new BuildException($"the table source {sourcePath} is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"the table source {sourcePath} cannot be read: {e.Message}", e);
        }

        if (root.Type is not (JTokenType.Object or JTokenType.Array))
            throw new BuildException($"the table source {sourcePath} must hold an object or an array of rows, not {root.Type}");
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            root.WriteTo(writer);
        return stream.ToArray();
    }
}
