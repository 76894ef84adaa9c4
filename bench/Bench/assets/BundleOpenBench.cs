/*
 * Setup writes one bundle of 1,000 assets, 256 zero bytes each, into a temporary folder of its
 * own, and both benchmarks open that same file: the baseline as a plain zip archive, the other
 * through AssetBundle. Cleanup deletes the folder.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Tessel.Tools.ContentBuilder;

namespace Bench.assets;

/// <summary>Opening a bundle of 1,000 small assets (index read and checked) against opening the same archive and listing its entries.</summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    private string _folder = string.Empty;
    private string _bundle = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tessel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The range cuts off the five characters of "Data/", so i = 7 gives "Table0007.bytes".
        var items = Enumerable.Range(0, 1000).Select(i => new BundleItem($"Data/Table{i:D4}.bytes"[5..], AssetKind.Text, new byte[256])).ToList();
        _bundle = Path.Combine(_folder, "bundle");
        BundleWriter.Write(_bundle, "bench/open", items);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int OpenArchiveAndListEntries()
    {
        using var zip = ZipFile.OpenRead(_bundle);
        return zip.Entries.Count;
    }

    [Benchmark]
    public int OpenBundle()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle)!;
        var count = bundle.GetAllAssetNames().Length;
        // Unloading counts in the measured time, as disposing the archive does in the baseline.
        bundle.Unload(false);
        return count;
    }
}
