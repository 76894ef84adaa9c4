namespace Engine;

/// <summary>The component lookups that take the component type as an argument, and the lookups up the parent chain.</summary>
public sealed partial class SceneObject
{
    /// <summary>The first live component that is a <paramref name="type"/>, or none.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }

        return null;
    }

    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();
    }

    /// <summary>The first <paramref name="type"/> on this object or its descendants, parent first (see <see cref="GetComponentInChildren{T}"/>).</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy))
            return null;
        if (GetComponent(type) is { } own)
            return own;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren(type, includeInactive) is { } found)
                return found;
        }

        return null;
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<Component>();
        CollectInChildren(found, includeInactive);
        return found.Where(type.IsInstanceOfType).ToArray();
    }

    /// <summary>
    /// The first <paramref name="type"/> on this object or its ancestors, nearest first. Without
    /// <paramref name="includeInactive"/> only objects active in the hierarchy are searched.
    /// </summary>
    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed || (!includeInactive && !obj._activeInHierarchy))
                continue;
            if (obj.GetComponent(type) is { } found)
                return found;
        }

        return null;
    }

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<Component>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!obj.IsDestroyed && (includeInactive || obj._activeInHierarchy))
                found.AddRange(obj.GetComponents(type));
        }

        return found.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GetComponentInParent(typeof(T), includeInactive) as T;

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => GetComponentsInParent(typeof(T), includeInactive).OfType<T>().ToArray();
}
