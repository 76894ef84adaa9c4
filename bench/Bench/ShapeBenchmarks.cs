/*
 * Counts how many of 10,000 prepared points hit a fan or a square that share one centre and
 * direction. Setup fills the points and the cosine once, and each benchmark then makes a full pass
 * and returns its hit count, so the tests cannot be optimised away. Reported times are for the
 * whole pass, not for one point.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench;

/// <summary>
/// Hit tests over 10,000 points around one shape. The baseline is the cheapest sound fan test
/// (squared distance and a cosine compared by dot product, no angle computed), written inline.
/// </summary>
[MemoryDiagnoser]
public class ShapeBenchmarks
{
    private const int N = 10_000;

    private readonly Vector2[] _points = new Vector2[N];
    private readonly Vector3[] _groundPoints = new Vector3[N];
    private readonly Fan _fan = new(new Vector2(1, 2), new Vector2(0.6f, 0.8f), 8f, 90f);
    private readonly Square _square = new(new Vector2(1, 2), new Vector2(0.6f, 0.8f), 6f, 4f);
    /// <summary>
    /// Cosine of half the fan's angle (45 degrees, about 0.707), computed in Setup so that the
    /// baseline does not pay for it.
    /// </summary>
    private float _cosHalf;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20240501);
        for (int i = 0; i < N; i++)
        {
            // Spreads the points over a 24 by 24 area centred on the shapes' centre (1, 2), so
            // both hits and misses occur.
            var p = new Vector2((float)(random.NextDouble() * 24 - 11), (float)(random.NextDouble() * 24 - 10));
            _points[i] = p;
            // The same point laid on the ground plane: Y becomes Z, and the height is random
            // between 0 and 1.
            _groundPoints[i] = new Vector3(p.X, (float)random.NextDouble(), p.Y);
        }
        _cosHalf = MathF.Cos(_fan.Angle * 0.5f * MathF.PI / 180f);
    }

    [Benchmark(Baseline = true)]
    public int DotProduct_Fan()
    {
        int hits = 0;
        float radiusSquared = _fan.Radius * _fan.Radius;
        Vector2 forward = Vector2.Normalize(_fan.Forward);
        foreach (Vector2 p in _points)
        {
            Vector2 d = p - _fan.Center;
            float lengthSquared = d.LengthSquared();
            // The radius check runs first, so far points skip the square root. Scaling the cosine
            // by the length avoids normalising d, and a point on the centre counts as a hit (0 >=
            // 0). For d = (3, 4): 25 <= 64, and 5 >= 3.54, a hit.
            if (lengthSquared <= radiusSquared && Vector2.Dot(forward, d) >= _cosHalf * MathF.Sqrt(lengthSquared))
                hits++;
        }
        return hits;
    }

    [Benchmark]
    public int PointInFan()
    {
        int hits = 0;
        foreach (Vector2 p in _points)
            hits += MathExtensions.PointInFan(_fan, p) ? 1 : 0;
        return hits;
    }

    [Benchmark]
    public int OverlapWithFan()
    {
        int hits = 0;
        foreach (Vector2 p in _points)
            hits += MathExtensions.OverlapWithFan(_fan, new Circle(p, 0.5f)) ? 1 : 0;
        return hits;
    }

    [Benchmark]
    public int PointInSquare()
    {
        int hits = 0;
        foreach (Vector2 p in _points)
            hits += MathExtensions.PointInSquare(_square, p) ? 1 : 0;
        return hits;
    }

    [Benchmark]
    public int PointInXZFan()
    {
        int hits = 0;
        // Lifts the fan onto the ground plane to match _groundPoints. The 45 below is a literal,
        // half of the fan's 90 degrees, and does not follow a change to _fan.
        var center = new Vector3(_fan.Center.X, 0, _fan.Center.Y);
        var forward = new Vector3(_fan.Forward.X, 0, _fan.Forward.Y);
        foreach (Vector3 p in _groundPoints)
            hits += MathExtensions.PointInXZFan(center, forward, _fan.Radius, 45f, p) ? 1 : 0;
        return hits;
    }
}
