using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// Name look-ups in a character's hierarchy. The appearance is switched off for its whole load chain, so these walk
/// inactive objects too (the general tree helpers see active objects only).
/// </summary>
internal static class HierarchyLookup
{
    /// <summary>The direct child named <paramref name="name"/>, or none.</summary>
    internal static SceneObject? DirectChild(SceneObject? parent, string name)
    {
        if (!EngineObject.IsAlive(parent))
            return null;
        var t = parent!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name == name && EngineObject.IsAlive(child))
                return child.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// The first object named <paramref name="name"/> in a depth-first walk from <paramref name="root"/> (itself
    /// included), or none. With <paramref name="skipSwitchedOff"/> the walk does not enter objects whose own flag is
    /// off; objects off only through an ancestor above the root are still seen.
    /// </summary>
    internal static SceneObject? FirstNamed(SceneObject? root, string name, bool skipSwitchedOff = false)
    {
        if (!EngineObject.IsAlive(root))
            return null;
        return FirstNamed(root!.Transform, name, skipSwitchedOff)?.SceneObject;
    }

    private static Transform? FirstNamed(Transform t, string name, bool skipSwitchedOff)
    {
        if (skipSwitchedOff && !t.SceneObject.ActiveSelf)
            return null;
        if (t.Name == name)
            return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FirstNamed(t.GetChild(i), name, skipSwitchedOff) is { } found)
                return found;
        }
        return null;
    }
}
