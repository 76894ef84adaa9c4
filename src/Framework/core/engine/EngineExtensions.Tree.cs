using Engine;

namespace Tessel.R9.Framework;

public static partial class EngineExtensions
{
    /// <summary>Sets the object's own active flag, only when it differs (activation wakes and stops behaviours).</summary>
    public static void SetActivate(this SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
            obj.SetActive(active);
    }

    public static bool GetActivate(this SceneObject obj) => obj.ActiveSelf;

    /// <summary>The descendant at the relative path ("a/b"), inactive ones included, or none.</summary>
    public static SceneObject? FindByPath(this SceneObject obj, string path) => obj.Transform.Find(path)?.SceneObject;

    /// <summary>The first <typeparamref name="T"/> on the object at <paramref name="path"/>; none when the path finds nothing alive.</summary>
    public static T? FindByType<T>(this SceneObject obj, string path)
        where T : class
    {
        var found = obj.FindByPath(path);
        return EngineObject.IsAlive(found) ? found!.GetComponent<T>() : null;
    }

    /// <summary>The first object named exactly <paramref name="name"/> in the subtree (the object itself included, active objects only, parent first), or none.</summary>
    public static SceneObject? FindByName(this SceneObject obj, string name)
    {
        var list = CapacitiblePool<CapList<Transform>>.Alloc(32);
        try
        {
            CollectActive(obj.Transform, list);
            foreach (var t in list)
            {
                if (t.Name == name)
                    return t.SceneObject;
            }
            return null;
        }
        finally
        {
            list.Dispose();
        }
    }

    /// <summary>
    /// Appends to <see cref="findAllRes"/> every descendant of <paramref name="trans"/> whose name starts with
    /// <paramref name="startName"/>, parent first (the transform itself is not tested). <paramref name="isFrist"/>
    /// empties the list first. The whole subtree is searched whatever <paramref name="recursive"/> says.
    /// </summary>
    public static List<Transform> FindAll(this Transform trans, string startName, bool recursive, bool isFrist)
    {
        if (isFrist)
            findAllRes.Clear();
        if (EngineObject.IsAlive(trans))
        {
            var count = trans.ChildCount;
            for (var i = 0; i < count; i++)
            {
                var child = trans.GetChild(i);
                if (child.Name.StartsWith(startName, StringComparison.Ordinal))
                    findAllRes.Add(child);
                if (child.ChildCount > 0)
                    FindAll(child, startName, recursive, false);
            }
        }
        return findAllRes;
    }

    /// <summary>
    /// The names from <paramref name="parent"/> (none: the top of the hierarchy) down to <paramref name="child"/>,
    /// joined by "/", without the <paramref name="cullParentLevel"/> topmost ones. None when child and parent are the
    /// same or the child is not below the parent; empty when every name is culled.
    /// </summary>
    public static string? GetTransformPath(this Transform child, Transform? parent, int cullParentLevel)
    {
        if (ReferenceEquals(child, parent))
            return null;
        var parentAlive = EngineObject.IsAlive(parent);
        if (parentAlive && !child.IsChildOf(parent))
            return null;

        var names = CapacitiblePool<CapList<string>>.Alloc(32);
        var holder = CapacitiblePool<StringBuilderHolder>.Alloc(32);
        try
        {
            for (var t = child; t is not null && !ReferenceEquals(t, parent); t = t.Parent)
                names.Add(t.Name);
            if (parentAlive)
                names.Add(parent!.Name);
            var n = names.Count;
            if (n > cullParentLevel)
            {
                for (var i = n - 1 - cullParentLevel; i >= 0; i--)
                {
                    holder.builder.Append(names[i]);
                    if (i > 0)
                        holder.builder.Append('/');
                }
            }
            return holder.ToString();
        }
        finally
        {
            holder.Dispose();
            names.Dispose();
        }
    }

    /// <summary>Walks <paramref name="path"/> down from <paramref name="root"/>, making each missing step as a new empty object; returns the last step.</summary>
    public static Transform CreatePath(this Transform root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (var i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (child.Name == part && EngineObject.IsAlive(child))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                next = new SceneObject(part).Transform;
                next.Attach(current);
            }
            current = next;
        }
        return current;
    }

    /// <summary>The object's first <typeparamref name="T"/>, or a newly added one.</summary>
    public static T GetOrAddComponent<T>(this SceneObject obj)
        where T : Component
    {
        var found = obj.GetComponent<T>();
        return EngineObject.IsAlive(found) ? found! : obj.AddComponent<T>();
    }

    /// <summary>Destroys every direct child with its subtree (at the end of the frame while playing, else at once).</summary>
    public static void clearChild(this SceneObject obj)
    {
        if (EngineObject.IsAlive(obj))
            obj.Transform.clearChild();
    }

    /// <inheritdoc cref="clearChild(SceneObject)"/>
    public static void clearChild(this Transform trans)
    {
        if (!EngineObject.IsAlive(trans))
            return;
        // From the end: an immediate destroy takes the child out of the list being walked.
        for (var i = trans.ChildCount - 1; i >= 0; i--)
            Destory(trans.GetChild(i).SceneObject, 0f);
    }

    /// <summary>The engine's copy of <paramref name="obj"/> under <paramref name="parent"/>, its local placement kept.</summary>
    public static T Instantiate<T>(this T obj, Transform? parent)
        where T : EngineObject =>
        EngineObject.Instantiate(obj, parent);

    /// <summary>
    /// Destroys an alive object: while playing after <paramref name="delay"/> seconds at the end of a frame; outside
    /// play (tools) at once, the delay ignored.
    /// </summary>
    public static void Destory(this EngineObject? obj, float delay)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        if (Application.IsPlaying)
            EngineObject.Destroy(obj, delay);
        else
            EngineObject.DestroyImmediate(obj);
    }

    private static void CollectActive(Transform t, List<Transform> into)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        into.Add(t);
        for (var i = 0; i < t.ChildCount; i++)
            CollectActive(t.GetChild(i), into);
    }
}
