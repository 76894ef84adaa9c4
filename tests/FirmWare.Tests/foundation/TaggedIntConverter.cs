using System.Globalization;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>Reads an int from the text "#n", and a <see cref="ProbePoint"/> as the point (n, n): a converter that only the process-wide defaults carry.</summary>
public sealed class TaggedIntConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(int) || objectType == typeof(ProbePoint);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var n = int.Parse(((string)reader.Value!).TrimStart('#'), CultureInfo.InvariantCulture);
        return objectType == typeof(int) ? n : new ProbePoint(n, n);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException();
}
