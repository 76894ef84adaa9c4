using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// Handing out an effect from the free cache and freeing it back, against what a request without an idle instance
/// costs once its template is loaded: a new copy of the template with its effect component, destroyed afterwards.
/// </summary>
[MemoryDiagnoser]
public class EffectSpawnBench
{
    private HeadlessHost _host = null!;
    private string _resources = null!;
    private ObjectTemplate _template = null!;
    private Transform _root = null!;
    private Effect? _got;
    private Action<Effect?> _take = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EffectWorldSetup.Start(out _resources);
        _take = e => _got = e;
        EffectManager.CreateEffect(EffectWorldSetup.Aura, 0, LoaderMgr.Priority.EFFECT, true, true, false, false, _take);
        for (var frame = 0; frame < 100 && _got is null; frame++)
            _host.Step();
        _got!.Free();
        _template = (ObjectTemplate)LoaderMgr.LoadSync(EffectWorldSetup.Aura, Tessel.R9.Base.AssetFrom.Resource)!;
        _root = EffectRoot.Instance.Transform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CreateNew()
    {
        var clone = _template.Instantiate(_root);
        clone.AddComponent<Effect>();
        EngineObject.DestroyImmediate(clone);
    }

    [Benchmark]
    public void SpawnFromCache()
    {
        EffectManager.CreateEffect(EffectWorldSetup.Aura, 0, LoaderMgr.Priority.EFFECT, true, true, false, false, _take);
        _got!.Free();
    }
}
