/*
 * Bridges the ScriptInstance wrapper and the script object inside it for JSON. Reading swaps the
 * declared wrapper type for the target type, lets ScriptObjectConverter build the object, and
 * wraps the result. Writing unwraps first, then emits an enumeration as a number or an object
 * field by field.
 */
using Engine.Scripting;
using Newtonsoft.Json;

namespace Tessel.R9.Boot;

/// <summary>
/// Reads values declared only as <see cref="ScriptInstance"/> (a script type used as a type argument of native
/// generic code) as its target script type, and writes script objects as objects of all their fields in order.
/// </summary>
public sealed class ScriptInstanceConverter : ScriptObjectConverter
{
    private readonly Type? _target;

    public ScriptInstanceConverter(Type? target, ScriptDomain domain)
        : base(domain) => _target = target;

    public override bool CanWrite => true;

    public override bool CanConvert(Type objectType) => objectType == typeof(ScriptInstance) || base.CanConvert(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (objectType != typeof(ScriptInstance))
            return base.ReadJson(reader, objectType, null, serializer);
        // The wrapper type says nothing about which script type to build, so without a target
        // there is nothing to hand to the base reader.
        if (_target is null)
            throw new JsonSerializationException("a value declared as a type argument inside the script domain cannot be read without a target type");
        // A JSON null comes back as null rather than as a wrapper around null.
        var value = base.ReadJson(reader, _target, null, serializer);
        return value is null ? null : new ScriptInstance(value);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(serializer);
        var instance = value is ScriptInstance wrapped ? wrapped.Value : value;
        if (instance is null || !Domain.IsScriptType(instance.GetType()))
            throw new ArgumentException("only a script instance can be written by this converter", nameof(value));
        // An enumeration member of value 3 is written as 3, not by name; the base reader accepts
        // either form.
        if (instance.GetType().IsEnum)
        {
            writer.WriteValue(Convert.ToInt64(instance, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        // Refused before the start of the object is written, so the failure leaves no half-open
        // object in the output.
        if (instance.GetType().IsArray)
            throw new NotImplementedException("a script array is not written by this converter");
        writer.WriteStartObject();
        // Keys are the fields' own names, private ones included, which FieldOf falls back to when
        // no attribute name matches.
        foreach (var field in FieldsInOrder(instance.GetType()))
        {
            writer.WritePropertyName(field.Name);
            serializer.Serialize(writer, field.GetValue(instance));
        }

        writer.WriteEndObject();
    }
}
