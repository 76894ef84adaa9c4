using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>Makes the bodies of placed items' triggers: (name, position, facing, parent, layer, entity id).</summary>
internal static class SceneItemBodies
{
    internal static Func<string, Vector3, Vector3, SceneObject?, int, ulong, ISceneItemBody> Create = (_, _, _, _, _, _) =>
        throw new NotSupportedException("no character body is available to placed scene items");

    internal static void Reset() => Create = (_, _, _, _, _, _) =>
        throw new NotSupportedException("no character body is available to placed scene items");
}
