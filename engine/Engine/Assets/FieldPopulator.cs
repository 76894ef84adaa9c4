/*
 * Fills objects from JSON by reflection. Populate looks up the target type's member map, and for a
 * key found there has Convert build a value of the member's type and stores it. ConvertCore picks
 * the conversion by type, calling itself for elements of arrays, lists and maps and calling
 * Populate for nested records, so the two recurse together down the JSON. The path text grows
 * along the way so that an error can name the place. Only the member maps are kept between calls,
 * in one static cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Sets the members of an object from a JSON object: each key that names a public field, a public settable property
/// or a non-public field marked <see cref="AssetFieldAttribute"/> sets that member; other keys are ignored and
/// absent keys leave the member as it was. Values: texts, truth values, numbers, enumerations (by number or by
/// name), vectors, rotations and colours as arrays of numbers, arrays and lists, maps with text keys, and nested
/// plain records. A value of the wrong shape is an <see cref="InvalidDataException"/> naming the member.
/// <para>
/// A reference to another object of the same stored tree, {"$ref": id} (see <see cref="TemplateNode"/>), is handed
/// to the caller's resolver; without one (settings assets, materials) it is damaged data.
/// </para>
/// </summary>
internal static class FieldPopulator
{
    /// <summary>
    /// The reflection walk is costly, so its result is kept per type. The inner maps are filled
    /// before they are published and only read afterwards, which lets threads share them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> Members = new();

    /// <summary>
    /// Members are set one by one in document order. A key given twice sets its member twice and
    /// the last value stays; when a later value is refused, the members set before it keep their
    /// new values.
    /// </summary>
    public static void Populate(object target, JsonElement fields, string where, ReferenceResolver? resolve = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Undefined is the kind of a default JsonElement, which is what GltfModelReader gives a
        // component without fields; like null, it means there is nothing to set.
        if (fields.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
            return;
        if (fields.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: the fields must be a JSON object");
        var members = MembersOf(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var member))
                continue;
            // With where "Lamp" and the key "points" the path is "Lamp.points", and the third
            // element of that array becomes "Lamp.points[2]".
            var path = where + "." + property.Name;
            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(target, Convert(property.Value, field.FieldType, path, resolve));
                    break;
                case PropertyInfo prop:
                    try
                    {
                        prop.SetValue(target, Convert(property.Value, prop.PropertyType, path, resolve));
                    }
                    catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
                    {
                        // Reflection wraps whatever a setter throws. A setter refusing its value
                        // with one of these two exception types counts as bad data and is reported
                        // with its own message; other setter failures pass through still wrapped.
                        throw new InvalidDataException($"{path}: {e.InnerException.Message}", e.InnerException);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Gives the exceptions of the JSON getters, Enum.Parse and the collections one shape. An
    /// InvalidDataException from deeper down is not in the filter, so it keeps its more exact path.
    /// Array elements go straight to ConvertCore: for an int array, [1, "x"] is reported under the
    /// array's path with the whole array as the value.
    /// </summary>
    public static object? Convert(JsonElement value, Type type, string path, ReferenceResolver? resolve = null)
    {
        try
        {
            return ConvertCore(value, type, path, resolve);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"{path}: the value {value.GetRawText()} does not fit {type.Name}", e);
        }
    }

    /// <summary>Whether a value is a reference, {"$ref": ...}, rather than a record.</summary>
    public static bool IsReference(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty(TemplateNode.ReferenceKey, out _);

    private static object? ConvertCore(JsonElement value, Type type, string path, ReferenceResolver? resolve)
    {
        // This must come before the type tests: a reference is a JSON object too and would
        // otherwise be read as a record or a map. It also means that a map holding this key is
        // taken for a reference.
        if (IsReference(value))
        {
            return resolve is null
                ? throw new InvalidDataException($"{path}: a reference to a scene object is resolved only inside a scene or a template")
                : resolve(value, type, path);
        }

        // Null becomes null here, and anything else is converted as the inner type; a boxed int
        // can be stored in an int? member as it is.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return value.ValueKind == JsonValueKind.Null ? null : ConvertCore(value, underlying, path, resolve);
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.Null ? null : value.GetString();
        if (type == typeof(bool))
            return value.GetBoolean();
        // Enumerations must be handled before the type code switch, because an enumeration's type
        // code is that of its underlying integer and the switch would return a bare number. Names
        // are case-sensitive and an unknown one throws, whereas a number is not checked against
        // the declared members.
        if (type.IsEnum)
        {
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, value.GetInt64());
        }

        // The getters check range and form themselves: 300 for a byte, or 1.5 for an int, throws a
        // FormatException that Convert reports. Types not listed go on to the tests below.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Byte: return value.GetByte();
            case TypeCode.SByte: return value.GetSByte();
            case TypeCode.Int16: return value.GetInt16();
            case TypeCode.UInt16: return value.GetUInt16();
            case TypeCode.Int32: return value.GetInt32();
            case TypeCode.UInt32: return value.GetUInt32();
            case TypeCode.Int64: return value.GetInt64();
            case TypeCode.UInt64: return value.GetUInt64();
            case TypeCode.Single: return value.GetSingle();
            case TypeCode.Double: return value.GetDouble();
            case TypeCode.Decimal: return value.GetDecimal();
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(value, 2, path);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(value, 3, path);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(value, 4, path);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            // The array order is x, y, z, w, with the scalar part last.
            var f = Floats(value, 4, path);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Color))
        {
            var f = Floats(value, 4, path);
            return new Color(f[0], f[1], f[2], f[3]);
        }

        if (type.IsArray)
        {
            if (value.ValueKind == JsonValueKind.Null)
                return null;
            var element = type.GetElementType()!;
            // Elements are converted into a list first, and the array is then created with the
            // list's length.
            var items = value.EnumerateArray().Select((v, i) => ConvertCore(v, element, $"{path}[{i}]", resolve)).ToList();
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (value.ValueKind == JsonValueKind.Null)
                return null;
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var v in value.EnumerateArray())
                list.Add(ConvertCore(v, element, $"{path}[{i++}]", resolve));
            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.Null)
                return null;
            var element = type.GetGenericArguments()[1];
            var map = (IDictionary)Activator.CreateInstance(type)!;
            // The indexer is used rather than Add, so a key that occurs twice keeps its last value
            // instead of throwing.
            foreach (var p in value.EnumerateObject())
                map[p.Name] = ConvertCore(p.Value, element, $"{path}.{p.Name}", resolve);
            return map;
        }

        if (typeof(EngineObject).IsAssignableFrom(type) && value.ValueKind == JsonValueKind.Null)
            return null;
        // Engine objects and delegates must not reach the record code below, which would try to
        // construct one. Null was let through above for engine objects only, so a null delegate is
        // refused here.
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
            throw new InvalidDataException($"{path}: a {type.Name} cannot be described by value");

        // A null for a struct gives its default value, since a struct member cannot hold null.
        if (value.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        // A private parameterless constructor is enough. A struct is held boxed in this variable,
        // so Populate writes into the same box that is returned and its changes are not lost.
        var record = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidDataException($"{path}: {type.Name} cannot be created");
        Populate(record, value, path, resolve);
        return record;
    }

    /// <summary>
    /// Demands exactly the given number of elements, so callers may index the result without
    /// checks. An element that is not a number makes GetSingle throw, which Convert reports.
    /// </summary>
    private static float[] Floats(JsonElement value, int count, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new InvalidDataException($"{path}: expected an array of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var v in value.EnumerateArray())
            result[i++] = v.GetSingle();
        return result;
    }

    private static Dictionary<string, MemberInfo> MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // The walk goes from the type itself up to its bases, one level at a time, because
        // reflection on a derived type does not return the private fields of its bases. The first
        // member found under a name wins, so one redeclared in a derived class hides the base's.
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields and constants are not offered, even when public or marked.
                if (field.IsInitOnly || field.IsLiteral)
                    continue;
                if ((field.IsPublic || field.IsDefined(typeof(AssetFieldAttribute), inherit: true)) && !result.ContainsKey(field.Name))
                    result[field.Name] = field;
            }

            foreach (var prop in current.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Indexers have no single value to set, and a property with a private setter is
                // passed over like an unknown key.
                if (prop.GetIndexParameters().Length == 0 && prop.SetMethod is { IsPublic: true } && !result.ContainsKey(prop.Name))
                    result[prop.Name] = prop;
            }
        }

        return result;
    });
}
