using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Bench.rendering;

/// <summary>
/// One camera frame of 1,000 boxes (one shared material, each with its own place) drawn through the engine
/// stand-in (visible set, material values, lights, upload cache) against the same meshes drawn by the library
/// directly with one prepared material. Both draw into the same off-screen texture of a hidden window, so the
/// figures are the processor's cost of submitting a frame. Needs a display (a virtual one serves).
/// </summary>
[MemoryDiagnoser]
public class MeshDrawBenchmarks
{
    private const int Count = 1000;
    private readonly Matrix4x4[] _places = new Matrix4x4[Count];
    private HeadlessHost _host = null!;
    private SceneRenderer _scene = null!;
    private Camera _camera = null!;
    private RMesh _mesh;
    private RMaterial _material;
    private RenderTexture2D _target;
    private Camera3D _view;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "bench");
        _host = new HeadlessHost();
        _scene = new SceneRenderer(new DeviceTextures());
        Graphics.Backend = _scene;

        var box = MeshPrimitives.Box(new Vector3(0.4f));
        var material = new Engine.Assets.Material(Engine.Assets.Shader.Find(Engine.Assets.Shader.Standard)!) { Color = new Engine.Color(0.8f, 0.5f, 0.3f, 1f) };
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("box" + i, typeof(MeshFilter), typeof(MeshRenderer));
            obj.GetComponent<MeshFilter>()!.SharedMesh = box;
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            obj.Transform.Position = new Vector3(i % 40 - 20, 0, -(i / 40) - 5);
            _places[i] = Matrix4x4.Transpose(obj.Transform.LocalToWorldMatrix);
        }
        new SceneObject("sun", typeof(Light));
        _camera = new SceneObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        _camera.Transform.Position = new Vector3(0, 8, 10);
        _camera.Transform.LookAt(new Vector3(0, 0, -15));
        _camera.TargetTexture = new Engine.Rendering.RenderTexture(320, 240);
        _camera.Enabled = false;
        _camera.Render(); // uploads the mesh and compiles the program once

        _mesh = Raylib.GenMeshCube(0.4f, 0.4f, 0.4f);
        _material = Raylib.LoadMaterialDefault();
        _target = Raylib.LoadRenderTexture(320, 240);
        _view = new Camera3D(_camera.Transform.Position, _camera.Transform.Position + _camera.Transform.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.ReleaseAll();
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadMesh(_mesh);
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(_view);
        for (var i = 0; i < Count; i++)
            Raylib.DrawMesh(_mesh, _material, _places[i]);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    [Benchmark]
    public void ThroughTheStandIn() => _camera.Render();
}
