using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Bench.actors;

/// <summary>
/// One frame's per-instance values of N baked characters: each wrapper writes the four values the shader reads
/// ("frameIndex", "preAnimFrameIndex", "frameBlending", "animBlending") into its block and commits it to its renderer,
/// against writing the same values into a plain array of structs. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderWrapperBlockBench
{
    private RenderWrapper[] _wrappers = [];
    private Instance[] _plain = [];

    [Params(100, 500, 1000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var mesh = new Mesh("body") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        _wrappers = new RenderWrapper[N];
        _plain = new Instance[N];
        for (var i = 0; i < N; i++)
        {
            var renderer = new SceneObject("body" + i, typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
            renderer.SharedMesh = mesh;
            _wrappers[i] = new RenderWrapper(renderer);
        }

        Frame();
    }

    [Benchmark(Baseline = true)]
    public float PlainArray()
    {
        for (var i = 0; i < _plain.Length; i++)
        {
            var f = i * 0.37f;
            ref var p = ref _plain[i];
            p.FrameIndex = new Vector4(f, 0.25f, f + 0.1f, 0.25f);
            p.PreAnimFrameIndex = new Vector4(f * 0.5f, 0.5f, 0f, 0f);
            p.FrameBlending = f - MathF.Floor(f);
            p.AnimBlending = 1f;
        }

        return _plain[^1].FrameBlending;
    }

    [Benchmark]
    public float Frame()
    {
        for (var i = 0; i < _wrappers.Length; i++)
        {
            var f = i * 0.37f;
            var block = _wrappers[i].Properties;
            block.SetVector("frameIndex", new Vector4(f, 0.25f, f + 0.1f, 0.25f));
            block.SetVector("preAnimFrameIndex", new Vector4(f * 0.5f, 0.5f, 0f, 0f));
            block.SetFloat("frameBlending", f - MathF.Floor(f));
            block.SetFloat("animBlending", 1f);
            _wrappers[i].CommitProperty();
        }

        return _wrappers[^1].Properties.GetFloat("frameBlending");
    }

    private struct Instance
    {
        public Vector4 FrameIndex;
        public Vector4 PreAnimFrameIndex;
        public float FrameBlending;
        public float AnimBlending;
    }
}
