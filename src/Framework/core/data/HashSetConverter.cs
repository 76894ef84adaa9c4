using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework;

/// <summary>
/// Reads any hash set from an array, each item read as the set's element type by the calling serializer and added
/// through the set's own add operation (so the set's comparer applies). Sets are written in the serializer's own way.
/// </summary>
public sealed class HashSetConverter : JsonConverter
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> AddMethods = new();

    public override bool CanWrite => false;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Hash sets are written by the serializer itself.");

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var replace = serializer.ObjectCreationHandling == ObjectCreationHandling.Replace;
        if (reader.TokenType == JsonToken.Null)
            return replace ? null : existingValue;
        var set = existingValue is null || replace ? Activator.CreateInstance(objectType)! : existingValue;
        var elementType = objectType.GetGenericArguments()[0];
        var add = AddMethods.GetOrAdd(objectType, t => t.GetMethod("Add", [t.GetGenericArguments()[0]])!);
        var array = JsonItems.Load(reader, "a set");
        var argument = new object?[1];
        foreach (var item in array)
        {
            argument[0] = item.ToObject(elementType, serializer);
            add.Invoke(set, argument);
        }

        return set;
    }

    public override bool CanConvert(Type objectType) =>
        objectType.IsConstructedGenericType && objectType.GetGenericTypeDefinition() == typeof(HashSet<>);
}
