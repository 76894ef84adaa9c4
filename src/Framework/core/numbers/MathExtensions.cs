using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Tessel.R9.Framework;

/// <summary>
/// Distance, angle and hit tests for skill, sight and trigger ranges, plus random picks for
/// presentation choices.
/// </summary>
/// <remarks>
/// Tests on 3D points work on the ground plane (X and Z; the height Y is dropped) unless an
/// operation says otherwise; tests on the shape values work in 2D. Angles are in degrees.
/// Degenerate inputs (zero-length segments and directions) produce values that are not numbers,
/// whose comparisons are false, so such tests answer false rather than fail.
/// <para>
/// The random operations use a private general-purpose generator seeded from the operating
/// system's cryptographic source, never the seeded game generator (<see cref="SRandom"/>):
/// presentation choices must not advance the shared simulation. The generator is not guarded;
/// call them from the main thread.
/// </para>
/// </remarks>
public static class MathExtensions
{
    private const float Pi = PlaneVectors.Pi;
    private const float LineTolerance = 0.0001f;

    private static readonly Random Random = new(GetRandomSeed());

    // ---- ground plane (3D arguments) ---------------------------------------------------

    public static float XZDistance(Vector3 from, Vector3 to) => Ground(to - from).Length();

    public static float SqrXZDistance(Vector3 from, Vector3 to) => Ground(to - from).LengthSquared();

    public static float Distance(Vector3 from, Vector3 to) => (to - from).Length();

    public static float SqrDistance(Vector3 from, Vector3 to) => (to - from).LengthSquared();

    public static float Square(float param) => param * param;

    public static float XZAngle(Vector3 from, Vector3 to) => PlaneVectors.Angle(Ground(from), Ground(to));

    /// <summary>The ground-plane direction from start to end, of unit length (zero for a zero input).</summary>
    public static Vector3 XZForward(Vector3 start, Vector3 end) => PlaneVectors.Normalized(Ground(end - start));

    public static Vector3 XZForward(Vector3 dir) => PlaneVectors.Normalized(Ground(dir));

    /// <summary>Within the radius on the ground plane; the height does not count, the border is inside.</summary>
    public static bool PointInXZRound(Vector3 center, float radius, Vector3 target) =>
        radius >= XZDistance(center, target);

    /// <summary>
    /// Within the radius on the ground plane and at most <paramref name="fanAngle"/> degrees off
    /// <paramref name="forward"/>. Unlike <see cref="Fan.Angle"/>, <paramref name="fanAngle"/> is
    /// the half-opening, and the angle is taken in space, so a target above or below the centre
    /// is further off than its ground position shows; callers rely on both.
    /// </summary>
    public static bool PointInXZFan(Vector3 center, Vector3 forward, float radius, float fanAngle, Vector3 target) =>
        radius >= XZDistance(center, target) && fanAngle >= PlaneVectors.Angle(forward, target - center);

    /// <summary>
    /// In the box that starts at <paramref name="startPt"/> and runs <paramref name="length"/>
    /// along <paramref name="lineDir"/> (expected of unit length), <paramref name="width"/> wide.
    /// The start edge and the side edges are outside, the far edge inside.
    /// </summary>
    public static bool PointInRect(Vector3 startPt, Vector3 lineDir, float width, float length, Vector3 target)
    {
        Vector3 v = target - startPt;
        float along = Vector3.Dot(lineDir, v);
        if (!(along > 0f) || along > length)
            return false;
        float side = Vector3.Dot(new Vector3(lineDir.Z, 0f, -lineDir.X), v);
        return MathF.Abs(side) < width * 0.5f;
    }

    /// <summary>
    /// In the ground-plane box from <paramref name="startPt"/> along <paramref name="lineDir"/>.
    /// Only the far end is checked along the direction: targets behind the start within the
    /// half-width pass, as callers expect of this test.
    /// </summary>
    public static bool PointInXZLineBox(Vector3 startPt, Vector3 lineDir, float width, float length, Vector3 target)
    {
        float theta = PlaneVectors.Angle(Ground(lineDir), Ground(target - startPt)) * Pi / 180f;
        float d = XZDistance(startPt, target);
        if (d * MathF.Cos(theta) > length)
            return false;
        return d * MathF.Sin(theta) <= width * 0.5f;
    }

    // ---- plane (2D arguments and shapes) -----------------------------------------------

    /// <summary>The point of the segment nearest to <paramref name="target"/>.</summary>
    public static Vector2 ClosestPoint(Vector2 start, Vector2 end, Vector2 target)
    {
        Vector2 segment = end - start;
        float t = Vector2.Dot(target - start, segment) / segment.LengthSquared();
        return start + segment * PlaneVectors.Clamp(t, 0f, 1f);
    }

    public static bool PointInLine(Line range, Vector2 point) =>
        Vector2.DistanceSquared(point, ClosestPoint(range.Start, range.End, point)) <= LineTolerance;

    public static bool OverlapWithLine(Line range, Circle target) =>
        Vector2.DistanceSquared(target.Center, ClosestPoint(range.Start, range.End, target.Center))
            <= target.Radius * target.Radius;

    public static bool PointInCircle(Circle range, Vector2 point) =>
        Vector2.DistanceSquared(point, range.Center) <= range.Radius * range.Radius;

    /// <summary>
    /// Strictly inside the ellipse with half-axes <paramref name="x"/> and <paramref name="y"/>
    /// around <paramref name="centerPoint"/>; a <paramref name="y"/> of 0 or below means a circle
    /// of radius <paramref name="x"/>. The border is outside.
    /// </summary>
    public static bool PointInCircle(Vector2 point, Vector2 centerPoint, float x, float y)
    {
        if (y <= 0f)
            y = x;
        float dx = centerPoint.X - point.X;
        float dy = centerPoint.Y - point.Y;
        return dx * dx / (x * x) + dy * dy / (y * y) < 1f;
    }

    public static bool OverlapWithCircle(Circle range, Circle target)
    {
        float reach = range.Radius + target.Radius;
        return Vector2.DistanceSquared(range.Center, target.Center) <= reach * reach;
    }

    public static bool PointInFan(Fan range, Vector2 point)
    {
        Vector2 d = point - range.Center;
        return d.LengthSquared() <= range.Radius * range.Radius
            && PlaneVectors.Angle(range.Forward, d) <= range.Angle * 0.5f;
    }

    public static bool OverlapWithFan(Fan range, Circle target)
    {
        Vector2 d = target.Center - range.Center;
        float reach = target.Radius + range.Radius;
        if (d.LengthSquared() > reach * reach)
            return false;
        if (PlaneVectors.Angle(range.Forward, d) <= range.Angle * 0.5f)
            return true;
        return OverlapWithLine(range.Edge(0), target) || OverlapWithLine(range.Edge(1), target);
    }

    /// <summary>
    /// Inside the square: <see cref="Square.Length"/> is measured across the forward direction
    /// and <see cref="Square.Width"/> along it, the borders inside.
    /// </summary>
    public static bool PointInSquare(Square range, Vector2 point)
    {
        (float across, float along) = SquareOffsets(range, point);
        return across <= range.Length * 0.5f && along <= range.Width * 0.5f;
    }

    public static bool OverlapWithSquare(Square range, Circle target)
    {
        (float across, float along) = SquareOffsets(range, target.Center);
        var offset = new Vector2(across, along);
        var nearest = new Vector2(
            PlaneVectors.Clamp(across, 0f, range.Length * 0.5f),
            PlaneVectors.Clamp(along, 0f, range.Width * 0.5f));
        return Vector2.DistanceSquared(offset, nearest) <= target.Radius * target.Radius;
    }

    /// <summary>Turns the vector by <paramref name="angle"/> degrees, clockwise for a positive angle.</summary>
    public static Vector2 RotateVector2(Vector2 soure, float angle)
    {
        float a = angle * Pi / 180f;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        return new Vector2(soure.X * cos + soure.Y * sin, soure.Y * cos - soure.X * sin);
    }

    /// <summary>
    /// The point <paramref name="offsetX"/> to the right of and <paramref name="offsetY"/> ahead of
    /// <paramref name="origin"/>, seen along <paramref name="foward"/>.
    /// </summary>
    public static Vector2 WorldVector2(Vector2 origin, Vector2 foward, float offsetX, float offsetY) =>
        origin
        + PlaneVectors.Normalized(RotateVector2(foward, 90f)) * offsetX
        + PlaneVectors.Normalized(foward) * offsetY;

    // ---- random picks for presentation -------------------------------------------------

    /// <summary>Four bytes of the operating system's cryptographic source, read as a little-endian int.</summary>
    public static int GetRandomSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>True with a chance of <paramref name="truePercentage"/> percent.</summary>
    public static bool ProbabilityBoolean(uint truePercentage) => Random.NextDouble() < truePercentage / 100.0;

    /// <summary>
    /// The index of a pick weighted by <paramref name="rate"/>; 0 when every weight is 0 (or the
    /// array is empty). The weights must sum to a value that fits an int.
    /// </summary>
    public static int ProbabilityRandomRumber(int[] rate)
    {
        ArgumentNullException.ThrowIfNull(rate);
        int total = 0;
        foreach (int weight in rate)
            total += weight;
        int pick = total == 0 ? 0 : Random.Next(0, total);
        int running = 0;
        for (int i = 0; i < rate.Length; i++)
        {
            running += rate[i];
            if (running > pick)
                return i;
        }
        return 0;
    }

    /// <summary>
    /// Picks <paramref name="count"/> ids, each id's weight plus a uniform draw below the total
    /// weight deciding its rank, highest first. Without usable weights (missing, a count of 0 or
    /// less, a count not below the number of ids or weights, or lists of different lengths) all
    /// ids come back unweighted in their given order. A total weight above the largest int raises
    /// the generator's <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static uint[] ProbabilityRandomListWithWeight(IReadOnlyList<uint> sourceIds, IReadOnlyList<uint>? weights, int count)
    {
        ArgumentNullException.ThrowIfNull(sourceIds);

        // Plain local lists: the results are small and short-lived.
        bool weighted = weights is not null
            && 0 < count
            && count < sourceIds.Count
            && count < weights.Count
            && sourceIds.Count == weights.Count;
        if (!weighted)
            return [.. sourceIds];

        uint total = 0;
        for (int i = 0; i < weights!.Count; i++)
            total = unchecked(total + weights[i]);
        // As an int bound: a total above the largest int turns negative and the generator refuses it.
        int bound = unchecked((int)total);

        var scored = new List<(uint Id, long Score)>(sourceIds.Count);
        for (int i = 0; i < sourceIds.Count; i++)
        {
            // Scored in 64 bits: a weight plus a draw can pass the int range when the total is
            // large, and a wrapped score would sink the heaviest ids to the bottom.
            long score = (long)weights[i] + Random.Next(bound);
            scored.Add((sourceIds[i], score));
        }
        scored.Sort(static (a, b) => b.Score.CompareTo(a.Score));

        var result = new uint[count];
        for (int i = 0; i < count; i++)
            result[i] = scored[i].Id;
        return result;
    }

    // ---- helpers -----------------------------------------------------------------------

    private static Vector3 Ground(Vector3 value) => new(value.X, 0f, value.Z);

    private static (float Across, float Along) SquareOffsets(Square range, Vector2 point)
    {
        Vector2 v = point - range.Center;
        float alpha = PlaneVectors.Angle(range.Forward, v) * Pi / 180f;
        float m = v.Length();
        return (MathF.Abs(m * MathF.Sin(alpha)), MathF.Abs(m * MathF.Cos(alpha)));
    }
}
