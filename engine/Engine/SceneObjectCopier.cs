/*
 * Clones a scene-object tree in three passes. MakeTree first builds the whole tree inactive, with
 * components not yet filled in, and records each source object, transform and component with its
 * copy in one map. Copy then hands that map to the new components' CopiedFrom, and last of all
 * restores the active flags. Values wait until the map is complete, because a component may refer
 * to an object further down the tree.
 */
namespace Engine;

/// <summary>
/// Deep copies of scene-object trees: every object, transform and component, with references inside the tree
/// pointing at the copies. The tree is built under an inactive root, so behaviours wake only once every value is
/// in place.
/// </summary>
internal static class SceneObjectCopier
{
    internal const string CopySuffix = "(Clone)";

    internal static SceneObject Copy(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Filled parent first with the root at index 0, so the flag loop below can run backwards,
        // reaching children before their parents, and stop short of the root.
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = MakeTree(original, parent, map, pairs);
        root.Name = original.Name + CopySuffix;

        foreach (var (from, _) in pairs)
        {
            var fromComponents = from.Components;
            // Starts at 1, as in MakeTree, since the transform is mapped and copied there on its
            // own.
            for (var i = 1; i < fromComponents.Count; i++)
            {
                var source = fromComponents[i];
                if (source.IsDestroyed)
                    continue;
                if (map.TryGetValue(source, out var made))
                {
                    var copy = (Component)made;
                    copy.CopiedFrom(source, map);
                    if (source is Behaviour b)
                        ((Behaviour)copy).Enabled = b.Enabled;
                }
            }
        }

        // Children take their own flags while the root is still off; the root last, so everything wakes once.
        for (var i = pairs.Count - 1; i >= 1; i--)
            pairs[i].To.SetActive(pairs[i].From.ActiveSelf);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject MakeTree(SceneObject from, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(SceneObject, SceneObject)> pairs)
    {
        var rect = from.Transform is RectTransform;
        var to = rect ? new SceneObject(from.Name, typeof(RectTransform)) : new SceneObject(from.Name);
        // Must come before AddComponent below: a behaviour added to an active object could wake
        // before its values are copied.
        to.SetActive(false);
        if (parent is not null)
            to.Transform.SetParent(parent, false);
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        CopyTransform(from.Transform, to.Transform);
        map[from] = to;
        map[from.Transform] = to.Transform;
        pairs.Add((from, to));

        var components = from.Components;
        for (var i = 1; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed)
                map[components[i]] = to.AddComponent(components[i].GetType());
        }

        for (var i = 0; i < from.Transform.ChildCount; i++)
            MakeTree(from.Transform.GetChild(i).SceneObject, to.Transform, map, pairs);
        return to;
    }

    /// <summary>
    /// The layout values apply only when both sides are rects, which MakeTree ensures by giving the
    /// copy the same kind of transform as its source.
    /// </summary>
    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin;
            rt.AnchorMax = rf.AnchorMax;
            rt.Pivot = rf.Pivot;
            rt.AnchoredPosition = rf.AnchoredPosition;
            rt.SizeDelta = rf.SizeDelta;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        to.LocalPosition = from.LocalPosition;
    }
}
