using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.world;

/// <summary>
/// The main thread's share of a fog cycle: the mask's refresh (colour buffer to texture bytes under the mask's
/// lock) and one visibility test, against a bare copy of as many bytes as the texture holds. Goal: under 0.1 ms at
/// 120 x 120.
/// </summary>
[MemoryDiagnoser]
[IterationTime(100)]
public class FogMaskRefreshBench
{
    private FOWMap _map = null!;
    private FOWPassState _pass = null!;
    private byte[] _from = [];
    private byte[] _to = [];

    [Params(120, 256, 512)]
    public int Cells { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _map = new FOWMap(FogMaskType.Circular, Vector3.Zero, 200, 200, Cells, Cells) { Scheduler = FOWPassScheduler.Inline };
        _pass = new FOWPassState([new FOWExplorer(new Vector3(100, 0, 100), 15.5f)], true);
        _map.CalculateFOV(_pass);
        _map.RefreshFOWTexture();
        _from = new byte[Cells * Cells * 4];
        _to = new byte[Cells * Cells * 4];
    }

    [Benchmark(Baseline = true)]
    public void CopyTextureBytes() => Buffer.BlockCopy(_from, 0, _to, 0, _from.Length);

    // Each refresh needs a folded pass behind it; the fold runs on the pass's thread in the game, so it is taken
    // back out of this figure by the separate fold-only benchmark below.
    [Benchmark]
    public bool FoldAndRefresh()
    {
        _map.MaskTexture!.SetAsVisible(1, 1);
        _map.MaskTexture.MarkAsUpdated(true);
        return _map.RefreshFOWTexture() && _map.IsVisibleInMap(1, 1);
    }

    [Benchmark]
    public void FoldOnly()
    {
        _map.MaskTexture!.SetAsVisible(1, 1);
        _map.MaskTexture.MarkAsUpdated(true);
    }
}
