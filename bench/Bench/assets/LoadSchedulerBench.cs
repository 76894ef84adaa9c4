using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Bench.assets;

/// <summary>
/// 10,000 asset loads from one open bundle, served through the load scheduler (queued on a channel at a priority,
/// started in the next frame, counted and released), against the same loads handed to the bundle loader directly.
/// Both run the same two frames (10 ms apart, inside the frame budget), so the difference between the two rows is
/// the scheduler's own cost per load; its memory column must equal the baseline's (the scheduler allocates nothing
/// per served load once its requests are pooled and its records exist).
/// </summary>
[MemoryDiagnoser]
public class LoadSchedulerBench
{
    private const int Loads = 10_000;
    private const int Assets = 16;
    private const float Frame = 0.01f;
    private const string AnchorPath = "Data/Bench/Anchor.txt";

    private string _root = string.Empty;
    private HeadlessHost _host = null!;
    private string[] _paths = [];
    private Action<int, EngineObject?> _onLoaded = null!;
    private int _reported;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tessel-bench-loader-" + Guid.NewGuid().ToString("N"));
        var sources = Path.Combine(_root, "src");
        var output = Path.Combine(_root, "out");
        Directory.CreateDirectory(sources);
        var bundle = new BundleDescription();
        _paths = new string[Assets];
        for (var i = 0; i < Assets; i++)
        {
            File.WriteAllText(Path.Combine(sources, $"a{i}.txt"), new string('x', 256));
            _paths[i] = $"Data/Bench/A{i}.txt";
            bundle.Assets[_paths[i]] = $"a{i}.txt";
        }

        File.WriteAllText(Path.Combine(sources, "anchor.txt"), "anchor");
        bundle.Assets[AnchorPath] = "anchor.txt";
        Builder.Build(new BuildDescription { Bundles = { ["bench/data"] = bundle } }, sources, output);
        _host = new HeadlessHost();
        Application.PackagePath = Path.Combine(output, Builder.StreamingFolderName);
        Application.ResourcesPath = Path.Combine(output, Builder.ResourcesFolderName);
        Application.PersistentDataPath = Path.Combine(_root, "data");
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ABundlePath.Reset();
        LoaderMgr.ABundleLoader.Reset();
        LoaderMgr.Reset();
        TimerMgr.Reset();
        // Taken out of the measure: over a long run the single-precision frame cost gets coarse enough to trip it.
        LoaderMgr.FrameTimeLimit = float.MaxValue;
        _onLoaded = (code, _) =>
        {
            if (code == 0)
                _reported++;
        };

        // A resident load of another asset of the bundle keeps it open with its dependency list recorded and holds
        // one reference for good: from then on a load takes one frame and the bundle's count never reaches zero.
        // The measured assets are never resident, so no load of theirs is answered from the resident cache.
        LoaderMgr.LoadAsync(AnchorPath, AssetFrom.Bundle, LoaderMgr.Priority.ENTITY, true, _onLoaded);
        _host.Step(4, Frame);
        if (_reported != 1)
            throw new InvalidOperationException("The bench content did not load.");

        // Warm-up: the request pool and the maps grow to their working size.
        ThroughScheduler();
        DirectToBundleLoader();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LoaderMgr.Reset();
        LoaderMgr.ABundleLoader.Reset();
        _host.Quit();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    public int DirectToBundleLoader()
    {
        _reported = 0;
        for (var i = 0; i < Loads; i++)
            LoaderMgr.ABundleLoader.LoadAsync(_paths[i % Assets], null, false, false, _onLoaded);
        _host.Step(2, Frame);
        return Check();
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int ThroughScheduler()
    {
        _reported = 0;
        for (var i = 0; i < Loads; i++)
            LoaderMgr.LoadAsync(_paths[i % Assets], AssetFrom.Bundle, LoaderMgr.Priority.ENTITY, false, _onLoaded);
        _host.Step(2, Frame);
        for (var i = 0; i < Loads; i++)
            LoaderMgr.ReleaseAsset(_paths[i % Assets]);
        return Check();
    }

    private int Check()
    {
        if (LoaderMgr.IsCached(_paths[0]))
            throw new InvalidOperationException("A measured asset is in the resident cache.");
        if (_reported != Loads)
            throw new InvalidOperationException($"{_reported} of {Loads} loads reported.");
        return _reported;
    }
}
