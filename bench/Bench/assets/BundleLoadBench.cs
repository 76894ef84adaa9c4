using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Tessel.Tools.ContentBuilder;

namespace Bench.assets;

/// <summary>
/// Loading N assets from a bundle (open, load each, unload keeping the objects) against reading the same bytes
/// from N plain files with File.ReadAllBytes, each side keeping its N arrays alive to the end as the bundle keeps its
/// loaded assets. The goal is within 1.3 times of the plain read.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Count = 8;
    private string _folder = string.Empty;
    private string _bundle = string.Empty;
    private string[] _files = [];
    private string[] _names = [];

    [Params(64 * 1024, 1024 * 1024, 4 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tessel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var random = new Random(Size);
        var items = new List<BundleItem>();
        _files = new string[Count];
        _names = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            _names[i] = $"asset{i}.bytes";
            _files[i] = Path.Combine(_folder, _names[i]);
            File.WriteAllBytes(_files[i], bytes);
            items.Add(new BundleItem(_names[i], AssetKind.Text, bytes));
        }

        _bundle = Path.Combine(_folder, "bundle");
        BundleWriter.Write(_bundle, "bench/load", items);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        var kept = new byte[Count][];
        long total = 0;
        for (var i = 0; i < Count; i++)
        {
            kept[i] = File.ReadAllBytes(_files[i]);
            total += kept[i].Length;
        }

        GC.KeepAlive(kept);
        return total;
    }

    [Benchmark]
    public long LoadFromBundle()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle)!;
        long total = 0;
        foreach (var name in _names)
            total += ((TextAsset)bundle.LoadAsset(name)!).Bytes.Length;
        bundle.Unload(false);
        return total;
    }
}
