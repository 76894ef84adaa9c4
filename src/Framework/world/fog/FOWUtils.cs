using System.Numerics;
using Engine.Physics;

namespace Tessel.R9.Framework;

/// <summary>Fog-grid helpers that talk to the physics world (main thread only).</summary>
public static class FOWUtils
{
    private static readonly List<RaycastHit> Hits = new(8);

    /// <summary>
    /// Whether cell (<paramref name="x"/>, <paramref name="y"/>) blocks sight: a ray cast straight down through the
    /// cell's centre, from <paramref name="heightRange"/> above <paramref name="baseHeight"/> down to the base, meets a
    /// solid collider. Trigger colliders are only zones (a unit's presence box, a scene item's trigger) and block
    /// nothing; counting them would leave a unit that stood there when the grid was built a wall for good.
    /// </summary>
    public static bool IsObstacle(float beginx, float beginy, float deltax, float deltay, float heightRange, float baseHeight, int x, int y)
    {
        var origin = new Vector3(beginx + (x + 0.5f) * deltax, baseHeight + heightRange, beginy + (y + 0.5f) * deltay);
        var count = PhysicsWorld.RaycastAll(new Ray(origin, -Vector3.UnitY), Hits, heightRange);
        var blocked = false;
        for (var i = 0; i < count && !blocked; i++)
            blocked = !Hits[i].Collider.IsTrigger;
        Hits.Clear();
        return blocked;
    }
}
