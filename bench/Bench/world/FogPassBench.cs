using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;
using Tessel.R9.Framework.Tests.world.fog;

namespace Bench.world;

/// <summary>
/// One visibility pass (every explorer, then the fold into the mask) over the default 200 x 200 unit rectangle at
/// three grid sizes, with randomly scattered blocked cells and explorers of view radius 15.5 on open cells, by the
/// two flood calculators against the brute-force line of sight cell by cell. Goal: under 1 ms for 8 explorers on
/// 120 x 120, and no allocation.
/// </summary>
[MemoryDiagnoser]
[IterationTime(100)]
public class FogPassBench
{
    private const float Extent = 200f;
    private const float Radius = 15.5f;

    private FOWMap _simple = null!;
    private FOWMap _accurate = null!;
    private FOWMap _brute = null!;
    private bool[,] _blocked = new bool[0, 0];
    private FOWPassState _pass = null!;

    [Params(1, 8, 32, 64)]
    public int Explorers { get; set; }

    [Params(120, 256, 512)]
    public int Cells { get; set; }

    [Params(0, 20, 40)]
    public int ObstaclePercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(Cells * 100 + ObstaclePercent);
        _blocked = new bool[Cells, Cells];
        var data = new FOWMapData(Cells, Cells);
        for (var x = 0; x < Cells; x++)
            for (var z = 0; z < Cells; z++)
                data.MapData[x, z] = _blocked[x, z] = random.Next(100) < ObstaclePercent;
        var explorers = new FOWExplorer[Explorers];
        var cell = Extent / Cells;
        for (var i = 0; i < Explorers; i++)
        {
            var x = random.Next(Cells);
            var z = random.Next(Cells);
            data.MapData[x, z] = _blocked[x, z] = false;
            explorers[i] = new FOWExplorer(new Vector3((x + 0.5f) * cell, 0, (z + 0.5f) * cell), Radius);
        }
        _pass = new FOWPassState(explorers, true);
        _simple = Grid(FogMaskType.BasicFOV, data);
        _accurate = Grid(FogMaskType.AccurateFOV, data);
        _brute = Grid(FogMaskType.Circular, data);
    }

    private FOWMap Grid(FogMaskType type, IFOWMapData data)
    {
        var map = new FOWMap(type, Vector3.Zero, Extent, Extent, Cells, Cells) { Scheduler = FOWPassScheduler.Inline };
        map.SetMapData(data);
        map.CalculateFOV(_pass);
        return map;
    }

    [Benchmark(Baseline = true)]
    public void BruteForceLineOfSight()
    {
        foreach (var explorer in _pass.Explorers)
            FogSightReference.Mark(_brute, _blocked, explorer);
        _brute.MaskTexture!.MarkAsUpdated(true);
    }

    [Benchmark]
    public void FloodSimple() => _simple.CalculateFOV(_pass);

    [Benchmark]
    public void FloodAccurate() => _accurate.CalculateFOV(_pass);
}
