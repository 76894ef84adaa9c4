/*
 * Carries field values over when a component is copied. CopyFields takes the field list that
 * FieldsOf builds by reflection and caches per type, and sends each value through Copy, which
 * swaps mapped engine objects for their copies and duplicates arrays and lists. The map has to be
 * filled beforehand, because a reference it lacks keeps pointing at the original object.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Copies the fields of a component's own classes onto another component of the same type.</summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    internal static void CopyFields(Component from, Component to, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
            field.SetValue(to, Copy(field.GetValue(from), map));
    }

    private static object? Copy(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out var copy) ? copy : o;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                // Clone is shallow: that is enough for numbers, but reference elements must each
                // go through Copy to be remapped.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                        arrayCopy.SetValue(Copy(array.GetValue(i), map), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    listCopy.Add(Copy(item, map));
                return listCopy;
            default:
                // Strings and boxed values end up here, as does any other class instance, a
                // dictionary for example, which both components then share.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Stopping at the engine's base classes leaves the target's own scene object link
        // untouched. Each level is read separately because reflection on a subclass does not
        // return the private fields of its bases.
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
