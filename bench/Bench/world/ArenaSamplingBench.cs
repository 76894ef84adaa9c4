using BenchmarkDotNet.Attributes;
using Tessel.Tools.ContentBuilder;

namespace Bench.world;

/// <summary>
/// The highest surface under ground points of the sample arena (its 20,000 ground triangles and the boxes), looked
/// up through the triangle grid, against testing every triangle at every point. The content builder asks this at
/// each of the height map's 40,401 nodes.
/// </summary>
[MemoryDiagnoser]
public class ArenaSamplingBench
{
    private const int Side = 20;
    private SceneGeometry _indexed = new();
    private SceneGeometry _every = new();

    [GlobalSetup]
    public void Setup()
    {
        _indexed = SampleArena.Geometry();
        _every = SampleArena.Geometry();
        _every.UseIndex = false;
        _indexed.HighestAt(0, 0, out _, out _);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Side * Side)]
    public float EveryTriangle() => Sample(_every);

    [Benchmark(OperationsPerInvoke = Side * Side)]
    public float TriangleGrid() => Sample(_indexed);

    private static float Sample(SceneGeometry g)
    {
        var sum = 0f;
        for (var i = 0; i < Side; i++)
        {
            for (var j = 0; j < Side; j++)
            {
                if (g.HighestAt(5 + i * 9.5f, 5 + j * 9.5f, out var h, out _))
                    sum += h;
            }
        }
        return sum;
    }
}
