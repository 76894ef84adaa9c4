/*
 * Converts a camera noise profile to and from one flat array in which two counted runs of layers
 * follow the name. WriteLayers puts the count before each run, and ReadLayers uses it to find
 * where the run ends. ReadJson passes one index through both ReadLayers calls, so position must be
 * read before orientation. Each layer is JSON text of its own, which goes through NestedJson and
 * is unpacked by ReadLayer.
 */
using Engine.CameraRig;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// The camera rig's noise profile as [name, P, P layers, O, O layers]: the position layers, then the orientation
/// layers, each layer a string holding an indented array of nine items (amplitude, frequency and constant flag for
/// X, then Y, then Z). Reading creates a new profile named by the first item.
/// </summary>
public sealed class NoiseSettingConverter : JsonConverter
{
    private const string What = "a noise profile";

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // The pattern fails for null as well as for an object of another type, so both are written
        // as JSON null.
        if (value is not NoiseSettings profile)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        writer.WriteValue(profile.Name);
        WriteLayers(writer, profile.PositionNoise);
        WriteLayers(writer, profile.OrientationNoise);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // Skipping moves the reader past the children of the current value, so the caller can go
        // on with what follows it.
        if (objectType != typeof(NoiseSettings))
        {
            reader.Skip();
            return null;
        }

        if (reader.TokenType == JsonToken.Null)
            return null;
        var array = JsonItems.Load(reader, What);
        var name = JsonItems.String(array, 0, What) ?? throw new JsonSerializationException($"{What}: the name is missing.");
        // Item 0 is the name, so the first count is at 1. For [name, 2, a, b, 1, c] the index goes
        // from 1 to 4 after the position layers and to 6, the array's length, after the
        // orientation layers.
        var index = 1;
        var position = ReadLayers(array, ref index);
        var orientation = ReadLayers(array, ref index);
        if (index != array.Count)
            throw new JsonSerializationException($"{What}: {array.Count - index} items follow the orientation layers.");
        return new NoiseSettings(name) { PositionNoise = position, OrientationNoise = orientation };
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(NoiseSettings);

    private static void WriteLayers(JsonWriter writer, NoiseSettings.TransformNoiseParams[] layers)
    {
        // An empty run still writes its 0, because the reader expects a count in this place.
        writer.WriteValue(layers.Length);
        foreach (var layer in layers)
        {
            writer.WriteValue(NestedJson.Write(
                w =>
                {
                    w.WriteStartArray();
                    foreach (var axis in new[] { layer.X, layer.Y, layer.Z })
                    {
                        w.WriteValue(axis.Amplitude);
                        w.WriteValue(axis.Frequency);
                        w.WriteValue(axis.Constant);
                    }

                    w.WriteEndArray();
                },
                indented: true));
        }
    }

    private static NoiseSettings.TransformNoiseParams[] ReadLayers(JArray array, ref int index)
    {
        // On entry the index points at the count; on return it is one past the last layer. With
        // six items and the index at 4, one item follows, so a count of 2 is refused before the
        // array is allocated.
        var count = JsonItems.Int(array, index, What);
        // The count must match the layer strings that follow; it never sizes anything on its own.
        if (count < 0 || count > array.Count - index - 1)
            throw new JsonSerializationException($"{What}: the layer count {count} at item {index} is more than the {array.Count - index - 1} items that follow.");
        index++;
        var layers = new NoiseSettings.TransformNoiseParams[count];
        for (var i = 0; i < count; i++, index++)
            layers[i] = NestedJson.Read(JsonItems.String(array, index, What), ReadLayer, What);
        return layers;
    }

    private static NoiseSettings.TransformNoiseParams ReadLayer(JsonReader reader)
    {
        var items = JsonItems.Load(reader, What);
        if (items.Count != 9)
            throw new JsonSerializationException($"{What}: a layer has {items.Count} items instead of 9.");
        // Each axis takes three neighbouring items from its start, so Axis(3) reads Y from items
        // 3, 4 and 5, matching the order in WriteLayers.
        NoiseSettings.NoiseParams Axis(int i) =>
            new(JsonItems.Float(items, i, What), JsonItems.Float(items, i + 1, What), JsonItems.Bool(items, i + 2, What));
        return new NoiseSettings.TransformNoiseParams(Axis(0), Axis(3), Axis(6));
    }
}
