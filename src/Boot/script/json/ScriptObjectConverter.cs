using System.Globalization;
using System.Reflection;
using Engine.Diagnostics;
using Engine.Scripting;
using Newtonsoft.Json;

namespace Tessel.R9.Boot;

/// <summary>
/// Reads script enumerations, arrays and objects. An object's keys are matched to its instance fields by the name
/// its property attribute gives, else by the field's own name, public or not, so that whatever the script writers
/// put out reads back the same; unknown keys are skipped and a null leaves a primitive field as it was.
/// </summary>
public class ScriptObjectConverter : JsonConverter
{
    private const BindingFlags InstanceFields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, Dictionary<string, FieldInfo?>> _metaCache = new();

    public ScriptObjectConverter(ScriptDomain domain) => Domain = domain ?? throw new ArgumentNullException(nameof(domain));

    protected ScriptDomain Domain { get; }

    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => Domain.IsScriptType(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotImplementedException();

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(objectType);
        ArgumentNullException.ThrowIfNull(serializer);
        if (reader.TokenType == JsonToken.Null)
            return null;
        if (objectType.IsEnum)
        {
            return reader.TokenType == JsonToken.String
                ? Enum.Parse(objectType, (string)reader.Value!, ignoreCase: false)
                : Enum.ToObject(objectType, Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture));
        }

        if (objectType.IsArray)
            return ReadArray(reader, objectType, serializer);

        var ctor = objectType.GetConstructor(Type.EmptyTypes);
        if (ctor is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "failed get {0} constructor", objectType.FullName));

            // The value is passed over whole, so the keys of this object are not taken for those of the one around it.
            reader.Skip();
            return null;
        }

        var instance = ctor.Invoke(null);
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var field = FieldOf(objectType, (string)reader.Value!);
            if (!reader.Read())
                break;
            if (field is null)
            {
                reader.Skip();
                continue;
            }

            if (reader.TokenType == JsonToken.Null)
            {
                if (!field.FieldType.IsPrimitive)
                    field.SetValue(instance, null);
                continue;
            }

            field.SetValue(instance, serializer.Deserialize(reader, field.FieldType));
        }

        return instance;
    }

    private Array ReadArray(JsonReader reader, Type arrayType, JsonSerializer serializer)
    {
        var element = arrayType.GetElementType()!;
        var items = new List<object?>();
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
            items.Add(serializer.Deserialize(reader, Domain.IsScriptType(element) ? element : typeof(object)));
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++)
            array.SetValue(items[i], i);
        return array;
    }

    private FieldInfo? FieldOf(Type type, string name)
    {
        if (!_metaCache.TryGetValue(type, out var fields))
            _metaCache[type] = fields = new Dictionary<string, FieldInfo?>(StringComparer.Ordinal);
        if (fields.TryGetValue(name, out var found))
            return found;
        found = null;
        var all = FieldsInOrder(type);
        foreach (var f in all)
        {
            if (f.GetCustomAttribute<JsonPropertyAttribute>(inherit: true)?.PropertyName == name)
            {
                found = f;
                break;
            }
        }

        found ??= all.LastOrDefault(f => f.Name == name);
        fields[name] = found;
        return found;
    }

    /// <summary>A script type's instance fields, the base type's first, each type's in declaration order.</summary>
    protected static List<FieldInfo> FieldsInOrder(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            fields.AddRange(t.GetFields(InstanceFields).OrderBy(f => f.MetadataToken));
        return fields;
    }
}
