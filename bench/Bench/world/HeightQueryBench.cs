/*
 * Compares height queries on a loaded map with plain interpolation over a flattened copy of its
 * nodes. Setup loads the map, copies its heights and draws the points from a fixed seed, so both
 * benchmarks visit the same points in the same order. Each returns the sum of the heights, which
 * keeps the lookups from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;
using Tessel.Tools.ContentBuilder;

namespace Bench.world;

/// <summary>
/// Ground heights under points of the test arena through <see cref="HeightMap.SamplePosition"/>, against a
/// bare bilinear lookup in a flat array with no checks at all. Goal: under 50 ns and 0 B per query.
/// </summary>
[MemoryDiagnoser]
public class HeightQueryBench
{
    private const int Queries = 1024;
    private readonly HeightMap _map = new();
    private Vector3[] _points = [];
    private float[] _flat = [];
    private int _rows;

    [GlobalSetup]
    public void Setup()
    {
        _map.Load(TestArena.HeightMapBytes());
        var data = _map.MapData!;
        _rows = data.node_row;
        _flat = new float[data.node_col * data.node_row];
        // Node (i, j) goes to i * _rows + j, so a step along X is _rows entries and a step along Z
        // is one.
        for (var i = 0; i < data.node_col; i++)
            for (var j = 0; j < data.node_row; j++)
                _flat[i * _rows + j] = data.HeightData[i, j];
        var random = new Random(8);
        _points = new Vector3[Queries];
        for (var i = 0; i < Queries; i++)
            _points[i] = new Vector3(random.NextSingle() * 39.9f, 0, random.NextSingle() * 39.9f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public float FlatArrayBilinear()
    {
        var sum = 0f;
        foreach (var p in _points)
        {
            var gx = p.X / TestArena.NodeSize;
            var gz = p.Z / TestArena.NodeSize;
            // The casts round down only because no point has a negative coordinate.
            int ix = (int)gx, iz = (int)gz;
            float fx = gx - ix, fz = gz - iz;
            var at = ix * _rows + iz;
            // Interpolates along X on both Z rows, then between them: heights 1 and 3 with fx 0.5
            // give a = 2, and with b = 4 and fz 0.25 the result is 2.5.
            var a = _flat[at] + (_flat[at + _rows] - _flat[at]) * fx;
            var b = _flat[at + 1] + (_flat[at + _rows + 1] - _flat[at + 1]) * fx;
            sum += a + (b - a) * fz;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public float SamplePosition()
    {
        var sum = 0f;
        foreach (var p in _points)
        {
            // The query writes the height into its ref argument, so a copy keeps the shared points
            // unchanged.
            var q = p;
            if (_map.SamplePosition(ref q))
                sum += q.Y;
        }
        return sum;
    }
}
