using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>
/// Taking an instance of a 20-object template and giving it back through the scene-object pool, against making a
/// copy of the template and destroying it.
/// </summary>
[MemoryDiagnoser]
public class SceneObjectPoolBench
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;
    private SceneObjectPool.Pool _pool = null!;
    private Transform _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The anchors of the start scene, which the pool's parking place hangs under.
        new SceneObject("#UICamera", typeof(Camera));
        new SceneObject("#UIRoot", typeof(RectTransform), typeof(Engine.UI.Canvas));
        new SceneObject("#EventSystem", typeof(Engine.UI.EventSystem));
        _template = new SceneObject("Fire");
        var parent = _template.Transform;
        for (var i = 1; i < 20; i++)
        {
            var child = new SceneObject("part" + i, typeof(Engine.Rendering.MeshFilter), typeof(Engine.Rendering.MeshRenderer)).Transform;
            child.SetParent(i % 4 == 0 ? _template.Transform : parent, false);
            parent = child;
        }
        _pool = new SceneObjectPool.Pool(_template, 4, SceneObjectPoolInflationType.Double);
        _stage = new SceneObject("stage").Transform;
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var copy = EngineObject.Instantiate(_template, _stage);
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark]
    public void AllocateAndRecycle()
    {
        var instance = _pool.Allocate();
        instance.Transform.Attach(_stage);
        _pool.Recycle(instance);
    }
}
