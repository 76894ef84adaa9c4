using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tessel.R9.Framework;

/// <summary>
/// The casts of the movement controller. A character's own colliders (triggers below its skeleton, which a cast from
/// its feet may start outside of) never count as an obstacle to it; neither do the colliders of the object it
/// follows, which is the end of the line and not something in between. Main thread only.
/// </summary>
internal static class MoveCasts
{
    // Enough to pass a character's own few colliders lying one behind another on a box sweep.
    private const int MaxSkips = 4;
    private const float SkipSlop = 1e-3f;

    private static readonly List<RaycastHit> Hits = new(16);

    public static int Bit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    /// <summary>The first hit on the line from <paramref name="from"/> to <paramref name="to"/> that belongs to neither object.</summary>
    public static bool Linecast(Appearence self, Transform? ignore, Vector3 from, Vector3 to, int mask, out Vector3 point)
    {
        point = default;
        var d = to - from;
        var len = d.Length();
        if (len < 1e-6f || mask == 0)
            return false;
        PhysicsWorld.RaycastAll(new Ray(from, d), Hits, len, mask);
        for (var i = 0; i < Hits.Count; i++)
        {
            var hit = Hits[i];
            if (Ignored(self, ignore, hit.Collider))
                continue;
            point = hit.Point;
            Hits.Clear();
            return true;
        }

        Hits.Clear();
        return false;
    }

    /// <summary>The first hit of a box sweep that belongs to another object than <paramref name="self"/>.</summary>
    public static bool BoxCast(Appearence self, Vector3 center, Vector3 halfExtents, Vector3 dir, Quaternion rotation, float maxDistance, int mask, out RaycastHit hit)
    {
        var travelled = 0f;
        for (var k = 0; k <= MaxSkips; k++)
        {
            var start = center + dir * travelled;
            if (!PhysicsWorld.BoxCast(start, halfExtents, dir, out hit, rotation, maxDistance - travelled, mask))
                return false;
            if (!Ignored(self, null, hit.Collider))
                return true;

            // The box overlaps that collider when it starts again just past the touch, and the sweep skips it then.
            travelled += hit.Distance + SkipSlop;
            if (travelled >= maxDistance)
                break;
        }

        hit = default;
        return false;
    }

    private static bool Ignored(Appearence self, Transform? ignore, Collider c)
    {
        var t = c.Transform;
        return t.IsChildOf(self.Transform) || (ignore is not null && t.IsChildOf(ignore));
    }
}
