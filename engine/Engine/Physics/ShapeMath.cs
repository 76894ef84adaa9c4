/*
 * Computes nearest points, ray distances and overlap answers, and keeps no state between calls.
 * WorldShape builds its closest-point, ray and overlap queries on these methods, and PhysicsWorld
 * pairs Inverse with RayAabb when it tests colliders without the tree. The overlap tests look for
 * an axis on which the two shapes are apart and report an overlap when none is found, so shapes
 * that just touch count as overlapping.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>The geometry under the physics stand-in: closest points, ray tests and separating-axis tests.</summary>
internal static class ShapeMath
{
    internal const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects p onto the line and clamps the fraction to the segment. With a = (0,0,0), b =
    /// (4,0,0) and p = (6,1,0) the fraction is 24 / 16 = 1.5, clamped to 1, which gives b.
    /// </summary>
    internal static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Ends that nearly coincide would leave almost nothing to divide by. The test is on the
        // squared length, so it covers segments shorter than about 0.001.
        if (len2 < Epsilon)
            return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest to p, by the triangle's Voronoi regions.</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // Neither edge leaving a leads towards p, so the corner itself is nearest. The tests at b
        // and c work the same way.
        if (d1 <= 0f && d2 <= 0f)
            return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        // Beside edge ab the answer is a fraction of that edge, and d1 - d3 is its squared length.
        // For a = (0,0,0), b = (2,0,0), c = (0,2,0), p = (1,-1,0): d1 = 2, d3 = -2, vc = -8, so
        // the fraction is 2 / 4 and the point (1,0,0).
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = va + vb + vc;
        if (MathF.Abs(denom) < 1e-20f)
            return a;
        var v = vb / denom;
        var w = vc / denom;
        return a + ab * v + ac * w;
    }

    /// <summary>Entry distance of a ray into a box given by its corners, or false; an origin inside gives 0.</summary>
    internal static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        // The ray is in the box from the last slab it enters to the first it leaves; the 0 and
        // maxT limits keep that stretch on the ray.
        tEnter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        var tExit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>
    /// A zero component becomes infinity, so in RayAabb an origin between the two planes gets an
    /// unlimited slab, and one outside them gets two infinities of the same sign, which fails the
    /// test.
    /// </summary>
    internal static Vector3 Inverse(Vector3 d) =>
        new(d.X == 0f ? float.PositiveInfinity : 1f / d.X, d.Y == 0f ? float.PositiveInfinity : 1f / d.Y, d.Z == 0f ? float.PositiveInfinity : 1f / d.Z);

    /// <summary>
    /// Solves the quadratic without its leading coefficient, so d must have unit length. From
    /// (-5,0,0) along +X at a sphere of radius 2 around zero: b = -5, cc = 21, disc = 4, t = 5 - 2
    /// = 3. An origin inside gives 0.
    /// </summary>
    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f)
            return false;
        var disc = b * b - cc;
        if (disc < 0f)
            return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Two-sided ray-triangle test; the distance along the ray.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero the ray is parallel to the triangle's plane or the triangle has no area. Only
        // the size is tested, since the sign just tells which side the ray comes from.
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Whether two oriented boxes overlap, by the fifteen separating axes.</summary>
    internal static bool BoxBox(WorldShape a, WorldShape b)
    {
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ah = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> bh = [b.Half.X, b.Half.Y, b.Half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Row i, column j holds the cosine between a's axis i and b's axis j, so rows
                // serve the tests on a's axes and columns those on b's.
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                // The small addition keeps near-parallel edges from making a cross product axis out of noise.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }

        var tw = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(tw, aa[0]), Vector3.Dot(tw, aa[1]), Vector3.Dot(tw, aa[2])];
        for (var i = 0; i < 3; i++)
        {
            var rb = bh[0] * absR[i * 3] + bh[1] * absR[i * 3 + 1] + bh[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ah[i] + rb)
                return false;
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = ah[0] * absR[j] + ah[1] * absR[3 + j] + ah[2] * absR[6 + j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + bh[j])
                return false;
        }

        // The last nine axes are cross products of one edge direction from each box. They are not
        // normalised, which is harmless because the distance and both radii scale alike.
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ah[i1] * absR[i2 * 3 + j] + ah[i2] * absR[i1 * 3 + j];
                var rb = bh[j1] * absR[i * 3 + j2] + bh[j2] * absR[i * 3 + j1];
                var dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb)
                    return false;
            }
        }

        return true;
    }

    /// <summary>Whether an oriented box and triangle abc overlap, by the thirteen separating axes.</summary>
    internal static bool BoxTriangle(WorldShape box, Vector3 a, Vector3 b, Vector3 c)
    {
        // In the box's own frame it is centred and axis-aligned, so its reach along an axis needs
        // only the half sizes.
        var v0 = box.ToLocal(a);
        var v1 = box.ToLocal(b);
        var v2 = box.ToLocal(c);
        var h = box.Half;
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        if (Separated(Vector3.UnitX, v0, v1, v2, h) || Separated(Vector3.UnitY, v0, v1, v2, h) || Separated(Vector3.UnitZ, v0, v1, v2, h))
            return false;
        if (Separated(Vector3.Cross(edges[0], edges[1]), v0, v1, v2, h))
            return false;
        Span<Vector3> units = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var u in units)
        {
            foreach (var e in edges)
            {
                if (Separated(Vector3.Cross(u, e), v0, v1, v2, h))
                    return false;
            }
        }

        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // Parallel edges give a cross product of almost no length, which can prove nothing, so the
        // axis counts as not separating and the others decide.
        if (axis.LengthSquared() < 1e-12f)
            return false;
        var p0 = Vector3.Dot(v0, axis);
        var p1 = Vector3.Dot(v1, axis);
        var p2 = Vector3.Dot(v2, axis);
        var r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }
}
