/*
 * Holds one shape in world space and answers containment, distance, overlap and ray queries about
 * it. A Set method must run first: it records the kind, the fields that kind uses and the bounds,
 * and the queries then branch on the kind. Fields belonging to another kind keep their earlier
 * values, so they mean nothing until their own Set method runs. Spheres and capsules are handled
 * as a point or segment with a radius, which turns their overlaps into distance checks, while
 * boxes and meshes meet through the separating-axis tests in ShapeMath.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A collider's shape in world space, rebuilt at each synchronisation and reused. Spheres, capsules and boxes are
/// solids (a point inside is at distance 0); a mesh is its surface.
/// </summary>
internal sealed class WorldShape
{
    /// <summary>
    /// Each search step keeps two thirds of the range, so 32 steps narrow it to about 0.000002 of
    /// the segment's length.
    /// </summary>
    private const int SearchSteps = 32;

    /// <summary>
    /// World corners, three in a row per triangle. The array grows but does not shrink, so only the
    /// first 3 * TriangleCount entries belong to the current mesh; loops must stop there and not at
    /// its length.
    /// </summary>
    private Vector3[] _tri = [];

    internal ShapeKind Kind { get; private set; }

    internal Vector3 Center { get; private set; }

    internal float Radius { get; private set; }

    internal Vector3 P0 { get; private set; }

    internal Vector3 P1 { get; private set; }

    /// <summary>
    /// The three axes are written only by SetBox and are taken to be perpendicular and of unit
    /// length; ToLocal, FromLocal and the box tests depend on that.
    /// </summary>
    internal Vector3 AxisX { get; private set; } = Vector3.UnitX;

    internal Vector3 AxisY { get; private set; } = Vector3.UnitY;

    internal Vector3 AxisZ { get; private set; } = Vector3.UnitZ;

    internal Vector3 Half { get; private set; }

    /// <summary>World vertices of the mesh, three per triangle.</summary>
    internal int TriangleCount { get; private set; }

    internal Bounds Bounds { get; private set; }

    /// <summary>
    /// Bounds takes a full size, not a half size, so a radius of 0.5 becomes a size of 1 on each
    /// axis.
    /// </summary>
    internal void SetSphere(Vector3 center, float radius)
    {
        Kind = ShapeKind.Sphere;
        Center = center;
        Radius = radius;
        Bounds = new Bounds(center, new Vector3(2f * radius));
    }

    /// <summary>
    /// The segment runs between the centres of the round ends, so the bounds reach a radius beyond
    /// both. Equal ends make the capsule behave as a sphere.
    /// </summary>
    internal void SetCapsule(Vector3 p0, Vector3 p1, float radius)
    {
        Kind = ShapeKind.Capsule;
        P0 = p0;
        P1 = p1;
        Center = (p0 + p1) * 0.5f;
        Radius = radius;
        Bounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
    }

    /// <summary>
    /// The half sizes must not be negative, because ClosestPoint clamps between -Half and Half.
    /// </summary>
    internal void SetBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Kind = ShapeKind.Box;
        Center = center;
        Half = half;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each turned axis adds its share to the world extent. Half sizes of 1 turned 45 degrees
        // about Z reach 0.707 + 0.707 = 1.414 along X and Y, and 1 along Z.
        var e = Vector3.Abs(AxisX) * half.X + Vector3.Abs(AxisY) * half.Y + Vector3.Abs(AxisZ) * half.Z;
        Bounds = new Bounds(center, 2f * e);
    }

    internal void SetMesh(Vector3[] vertices, int[] triangles, Matrix4x4 toWorld)
    {
        Kind = ShapeKind.Mesh;
        // Whole triples only: 7 indices make 2 triangles and the last index is ignored.
        var count = triangles.Length / 3;
        if (_tri.Length < count * 3)
            _tri = new Vector3[count * 3];
        var n = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            // As unsigned numbers negative indices become huge, so a single comparison rejects
            // both ends of the range.
            int a = triangles[3 * i], b = triangles[3 * i + 1], c = triangles[3 * i + 2];
            // A triangle that names a vertex the mesh does not have is left out rather than read past the array.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            for (var k = 0; k < 3; k++)
            {
                var p = Vector3.Transform(vertices[triangles[3 * i + k]], toWorld);
                // Writing at n rather than i packs the kept triangles together, leaving no gaps
                // where one was skipped.
                _tri[3 * n + k] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            n++;
        }

        TriangleCount = n;
        // With no triangle kept, min and max still hold their inverted starting values, so the
        // shape shrinks to a point at the matrix's translation.
        Center = n == 0 ? toWorld.Translation : (min + max) * 0.5f;
        Bounds = n == 0 ? new Bounds(toWorld.Translation, Vector3.Zero) : Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Dot products with the unit axes undo the box's rotation without inverting a matrix, and
    /// distances stay the same.
    /// </summary>
    internal Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    private Vector3 FromLocal(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    internal bool IsSolid => Kind != ShapeKind.Mesh;

    /// <summary>Whether p lies inside the solid; a mesh holds no points.</summary>
    internal bool Contains(Vector3 p)
    {
        // The comparisons are strict, so a point exactly on the surface is outside, and a shape of
        // zero size contains nothing.
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Vector3.DistanceSquared(p, Center) < Radius * Radius;
            case ShapeKind.Capsule:
                return Vector3.DistanceSquared(p, ShapeMath.ClosestOnSegment(p, P0, P1)) < Radius * Radius;
            case ShapeKind.Box:
                var l = Vector3.Abs(ToLocal(p));
                return l.X < Half.X && l.Y < Half.Y && l.Z < Half.Z;
            default:
                return false;
        }
    }

    internal Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return AroundPoint(p, Center);
            case ShapeKind.Capsule:
                return AroundPoint(p, ShapeMath.ClosestOnSegment(p, P0, P1));
            case ShapeKind.Box:
                // Clamping leaves an inside point where it is and moves an outside one to the
                // surface. With half sizes (1,2,3), local (5,0,-4) becomes (1,0,-3).
                return FromLocal(Vector3.Clamp(ToLocal(p), -Half, Half));
            default:
                var best = p;
                var bestD = float.MaxValue;
                for (var i = 0; i < TriangleCount; i++)
                {
                    var q = ShapeMath.ClosestOnTriangle(p, _tri[3 * i], _tri[3 * i + 1], _tri[3 * i + 2]);
                    // Squared distances rank the triangles the same way and save a square root for
                    // each.
                    var d = Vector3.DistanceSquared(p, q);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = q;
                    }
                }

                return best;
        }
    }

    /// <summary>
    /// Moves p towards core until it is a radius away: with radius 2 and p at distance 5, d is
    /// scaled by 0.4. Points within the radius return unchanged, which also keeps a zero length out
    /// of the division.
    /// </summary>
    private Vector3 AroundPoint(Vector3 p, Vector3 core)
    {
        var d = p - core;
        var len = d.Length();
        return len <= Radius ? p : core + d * (Radius / len);
    }

    internal float Distance(Vector3 p) => Vector3.Distance(p, ClosestPoint(p));

    /// <summary>
    /// The least distance from segment ab to the shape. The distance to a convex set is convex along a segment, so
    /// a ternary search finds it; a mesh is searched triangle by triangle for the same reason.
    /// </summary>
    internal float SegmentDistance(Vector3 a, Vector3 b)
    {
        if (Kind == ShapeKind.Mesh)
        {
            var best = float.MaxValue;
            for (var i = 0; i < TriangleCount; i++)
                best = MathF.Min(best, SegmentTriangle(a, b, _tri[3 * i], _tri[3 * i + 1], _tri[3 * i + 2]));
            return best;
        }

        // Compares two inner points and drops the third of the range beyond the worse one. On a
        // tie the minimum lies between them, so dropping either outer third is right.
        float lo = 0f, hi = 1f;
        for (var i = 0; i < SearchSteps; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (Distance(Vector3.Lerp(a, b, m1)) <= Distance(Vector3.Lerp(a, b, m2)))
                hi = m2;
            else
                lo = m1;
        }

        // The search only closes in on the ends of the segment, so they are measured as well in
        // case the nearest point is one of them.
        return MathF.Min(Distance(Vector3.Lerp(a, b, (lo + hi) * 0.5f)), MathF.Min(Distance(a), Distance(b)));
    }

    private static float SegmentTriangle(Vector3 a, Vector3 b, Vector3 t0, Vector3 t1, Vector3 t2)
    {
        // The segment may cross the triangle: then the distance is 0 although no end point is near.
        var ab = b - a;
        var len = ab.Length();
        // RayTriangle gets a unit direction so that t is a length and can be compared with len. A
        // segment too short to be normalised goes straight to the search.
        if (len > ShapeMath.Epsilon && ShapeMath.RayTriangle(a, ab / len, t0, t1, t2, out var t) && t <= len)
            return 0f;
        float lo = 0f, hi = 1f;
        for (var i = 0; i < SearchSteps; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            var p1 = Vector3.Lerp(a, b, m1);
            var p2 = Vector3.Lerp(a, b, m2);
            if (Vector3.Distance(p1, ShapeMath.ClosestOnTriangle(p1, t0, t1, t2)) <= Vector3.Distance(p2, ShapeMath.ClosestOnTriangle(p2, t0, t1, t2)))
                hi = m2;
            else
                lo = m1;
        }

        var m = Vector3.Lerp(a, b, (lo + hi) * 0.5f);
        // Measured at a real point of the segment, so any leftover search error makes the result
        // slightly too large, not too small.
        return Vector3.Distance(m, ShapeMath.ClosestOnTriangle(m, t0, t1, t2));
    }

    /// <summary>Whether the two shapes touch or overlap. Two meshes never do (surfaces against surfaces are not tested).</summary>
    internal bool Overlaps(WorldShape other)
    {
        // The order of the cases matters: once spheres and then capsules are dealt with, only
        // boxes and meshes remain below. Distance already allows for the other shape's size, so
        // spheres of radius 1 and 2 with centres 3 apart give 1 <= 1 and count as touching.
        if (Kind == ShapeKind.Sphere)
            return other.Distance(Center) <= Radius;
        if (other.Kind == ShapeKind.Sphere)
            return Distance(other.Center) <= other.Radius;
        if (Kind == ShapeKind.Capsule)
            return other.SegmentDistance(P0, P1) <= Radius;
        if (other.Kind == ShapeKind.Capsule)
            return SegmentDistance(other.P0, other.P1) <= other.Radius;
        if (Kind == ShapeKind.Box && other.Kind == ShapeKind.Box)
            return ShapeMath.BoxBox(this, other);
        if (Kind == ShapeKind.Box)
            return other.MeshTouchesBox(this);
        if (other.Kind == ShapeKind.Box)
            return MeshTouchesBox(other);
        return false;
    }

    /// <summary>
    /// Call it on the mesh, with the box as argument. Only surfaces are tested, so a box floating
    /// wholly inside a closed mesh touches nothing.
    /// </summary>
    private bool MeshTouchesBox(WorldShape box)
    {
        for (var i = 0; i < TriangleCount; i++)
        {
            if (ShapeMath.BoxTriangle(box, _tri[3 * i], _tri[3 * i + 1], _tri[3 * i + 2]))
                return true;
        }

        return false;
    }

    /// <summary>The first point where the ray meets the shape within <paramref name="maxT"/>, with the surface normal.</summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // The direction must have unit length, and t and normal have meaning only when the result
        // is true.
        normal = -d;
        t = 0f;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                if (!ShapeMath.RaySphere(o, d, Center, Radius, out t) || t > maxT)
                    return false;
                normal = Normalise(o + d * t - Center, -d);
                return true;
            case ShapeKind.Capsule:
                return RayCapsule(o, d, maxT, out t, out normal);
            case ShapeKind.Box:
                return RayBox(o, d, maxT, out t, out normal);
            default:
                var found = false;
                // The limit shrinks to the nearest hit so far, so later triangles must be at least
                // as near to replace it.
                t = maxT;
                for (var i = 0; i < TriangleCount; i++)
                {
                    Vector3 a = _tri[3 * i], b = _tri[3 * i + 1], c = _tri[3 * i + 2];
                    if (ShapeMath.RayTriangle(o, d, a, b, c, out var ti) && ti <= t)
                    {
                        t = ti;
                        var n = Normalise(Vector3.Cross(b - a, c - a), -d);
                        // The winding order may point the normal either way; it is flipped to face
                        // against the ray, as both sides can be hit.
                        normal = Vector3.Dot(n, d) > 0f ? -n : n;
                        found = true;
                    }
                }

                return found;
        }
    }

    private bool RayCapsule(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = -d;
        var found = false;
        var ab = P1 - P0;
        var len2 = ab.LengthSquared();
        if (len2 > ShapeMath.Epsilon)
        {
            var ao = o - P0;
            // Removing the part along the capsule's axis reduces the side to a circle. For P0 =
            // (0,0,0), P1 = (0,4,0), radius 1 and a ray from (-5,2,0) along +X: qa = 1, qb = -5,
            // qc = 24, disc = 1, tc = 4.
            var dPerp = d - ab * (Vector3.Dot(d, ab) / len2);
            var oPerp = ao - ab * (Vector3.Dot(ao, ab) / len2);
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = Vector3.Dot(dPerp, oPerp);
            var qc = Vector3.Dot(oPerp, oPerp) - Radius * Radius;
            var disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                var tc = MathF.Max(0f, (-qb - MathF.Sqrt(disc)) / qa);
                // The quadratic describes an endless cylinder; s is the place along the segment,
                // and outside 0 to 1 the round ends decide instead.
                var s = Vector3.Dot(ao + d * tc, ab) / len2;
                if (s is >= 0f and <= 1f && tc <= maxT)
                {
                    t = tc;
                    normal = Normalise(oPerp + dPerp * tc, -d);
                    found = true;
                }
            }
        }

        // Whole spheres are tested at both ends, and one replaces the side hit only when it is
        // strictly nearer.
        foreach (var end in (ReadOnlySpan<Vector3>)[P0, P1])
        {
            if (ShapeMath.RaySphere(o, d, end, Radius, out var ts) && ts <= maxT && ts < t)
            {
                t = ts;
                normal = Normalise(o + d * ts - end, -d);
                found = true;
            }
        }

        return found;
    }

    private bool RayBox(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var lo = ToLocal(o);
        // The direction is only rotated, not shifted, so distances found in the box's frame are
        // also world distances.
        var ld = new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
        var tEnter = 0f;
        var tExit = maxT;
        // Stays -1 when the origin is already inside all three slabs; t is then 0 and the normal
        // falls back to -d.
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = lo[i];
            var di = ld[i];
            var hi = Half[i];
            // A ray parallel to a pair of faces misses if it starts outside them; otherwise that
            // pair sets no limit, and skipping it avoids dividing by almost zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    t = 0f;
                    normal = -d;
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var sign = -1f;
            // After the swap t1 is always the entry. With half size 1, local x = -5 and direction
            // +X, t1 = 4 and t2 = 6, entering the low face with normal -AxisX; the opposite
            // direction enters the high face, hence the sign.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                t = 0f;
                normal = -d;
                return false;
            }
        }

        t = tEnter;
        normal = enterAxis switch
        {
            0 => AxisX * enterSign,
            1 => AxisY * enterSign,
            2 => AxisZ * enterSign,
            _ => -d,
        };
        return true;
    }

    /// <summary>
    /// The fallback covers vectors with no usable direction, such as the normal for a ray that
    /// starts at a sphere's centre or meets a triangle of almost no area.
    /// </summary>
    private static Vector3 Normalise(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }
}
