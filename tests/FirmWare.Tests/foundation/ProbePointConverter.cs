/*
 * Turns the text form of a ProbePoint into a value and back, for settings documents that carry
 * one.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>Reads a <see cref="ProbePoint"/> from the text "x,y".</summary>
public sealed class ProbePointConverter : JsonConverter<ProbePoint>
{
    public override ProbePoint ReadJson(JsonReader reader, Type objectType, ProbePoint existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        // "3,4" splits into "3" and "4" and gives ProbePoint(3, 4); the invariant culture keeps
        // parsing independent of the machine's locale.
        var parts = ((string)reader.Value!).Split(',');
        return new ProbePoint(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    public override void WriteJson(JsonWriter writer, ProbePoint value, JsonSerializer serializer) =>
        writer.WriteValue(string.Create(CultureInfo.InvariantCulture, $"{value.X},{value.Y}"));
}
