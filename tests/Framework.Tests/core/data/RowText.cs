using Newtonsoft.Json;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>What a script host's resolver would supply: reads a <see cref="Row"/> from the text "id:name".</summary>
public sealed class RowText : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Row);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var parts = ((string)reader.Value!).Split(':');
        return new Row { id = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), name = parts[1] };
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
}
