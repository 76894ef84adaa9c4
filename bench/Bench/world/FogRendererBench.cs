using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Bench.world;

/// <summary>
/// The main thread's side of one frame of fog on a 120 × 120 mask (corner rays, material values, the blur chain
/// through temporary textures, the minimap copy and the fog quad) with a device that draws nothing, against the
/// plain copy a camera effect makes without fog. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FogRendererBench
{
    private HeadlessHost? _host;
    private Camera _camera = null!;
    private Texture _mask = null!;
    private RenderTexture _src = null!;
    private FOWRenderer _blurred = null!;
    private FOWRenderer _unblurred = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Graphics.Backend = new NoDrawBackend();
        FogShaders.Register();
        _camera = new SceneObject("fog camera", typeof(Camera)).GetComponent<Camera>()!;
        _camera.TargetTexture = new RenderTexture(1280, 720);
        _camera.Transform.Position = new Vector3(100, 30, 60);
        _camera.Transform.LookAt(new Vector3(100, 0, 100));
        _mask = new Texture("mask", new DecodedImage(120, 120, new byte[120 * 120 * 4]));
        _src = new RenderTexture(1280, 720);
        var fog = new Color(0.11f, 0.11f, 0.11f, 0.329f);
        var centre = new Vector3(100, 0.75f, 100);
        _blurred = new FOWRenderer(Shader.Find(FogShaders.Effect), Shader.Find(FogShaders.Blur), Shader.Find(FogShaders.MiniMap), centre, 200, 200, fog, 0.005f, 2);
        _unblurred = new FOWRenderer(Shader.Find(FogShaders.Effect), null, Shader.Find(FogShaders.MiniMap), centre, 200, 200, fog, 0f, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _blurred.Release();
        _unblurred.Release();
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy() => Graphics.Blit(_src, null);

    [Benchmark]
    public void FogWithBlurAndMiniMap()
    {
        _blurred.SetFogFade(0.5f);
        _blurred.RenderFogOfWar(_camera, _mask, _src, null);
    }

    [Benchmark]
    public void FogUnblurred()
    {
        _unblurred.SetFogFade(0.5f);
        _unblurred.RenderFogOfWar(_camera, _mask, _src, null);
    }
}
