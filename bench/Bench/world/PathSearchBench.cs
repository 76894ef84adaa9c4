using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Native;
using Tessel.R9.Framework;
using Tessel.Tools.ContentBuilder;

namespace Bench.world;

/// <summary>
/// Path searches between random points of the test arena's floor through <see cref="Navigation.StartSearch(Vector3, Vector3, ushort, out float, CapQueue{CapQueue{Vector3}}?)"/>
/// (segments handed back to their pools), against the same steps run in a C++ loop inside the shim over
/// a second copy of the mesh. Goal: at most 1.1 times the native loop and 0 B managed per search.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBench
{
    private const int Pairs = 64;
    private readonly Navigation _nav = new();
    private Vector3[] _starts = [];
    private Vector3[] _ends = [];
    private IntPtr _mesh;
    private IntPtr _query;
    private CapQueue<CapQueue<Vector3>> _container = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        var bytes = TestArena.NavMeshBytes();
        if (!_nav.RefreshData(bytes))
            throw new InvalidOperationException("arena mesh did not load");
        fixed (byte* b = bytes)
            TesselNav.MeshLoad(b, bytes.Length, out _mesh);
        TesselNav.QueryCreate(_mesh, Navigation.MaxNodes, out _query);
        var random = new Random(9);
        _starts = new Vector3[Pairs];
        _ends = new Vector3[Pairs];
        for (var i = 0; i < Pairs; i++)
        {
            // West of the wall to east of it, so most corridors turn round its end.
            _starts[i] = new Vector3(10 + random.NextSingle() * 8, 0, 10 + random.NextSingle() * 28);
            _ends[i] = new Vector3(22 + random.NextSingle() * 16, 0, 16 + random.NextSingle() * 22);
        }
        _container = CapacitiblePool<CapQueue<CapQueue<Vector3>>>.Alloc(8);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nav.Dispose();
        TesselNav.QueryFree(_query);
        TesselNav.MeshFree(_mesh);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public unsafe long NativeLoop()
    {
        fixed (Vector3* s = _starts)
        fixed (Vector3* e = _ends)
            return TesselNav.BenchSearches(_query, (float*)s, (float*)e, Pairs, 0x0001, 0xFF00, 1);
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public long ThroughTheShim()
    {
        long points = 0;
        for (var i = 0; i < Pairs; i++)
        {
            var paths = _nav.StartSearch(_starts[i], _ends[i], (ushort)NAV_FLAG_TYPE.DEFAULT, out _, _container)!;
            while (paths.TryDequeue(out var segment))
            {
                points += segment.Count;
                segment.Dispose();
            }
        }
        return points;
    }
}
