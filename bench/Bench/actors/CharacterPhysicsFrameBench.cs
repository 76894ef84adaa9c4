using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;
using Tessel.Tools.ContentBuilder;

namespace Bench.actors;

/// <summary>
/// One frame of a match's 58 loaded sample characters (8 heroes, 50 monsters) walking in a crowd where neighbours
/// overlap: each moves a little, then the frame runs its physics steps (trigger contacts between all their colliders,
/// their contact events forwarded to a listener) and every chest point follows. The baseline is the same frame with
/// every character's collider set and chest point switched off, so the difference is what the physics controller's
/// colliders and the smooth points cost per frame. Goal: nothing allocated per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class CharacterPhysicsFrameBench
{
    private const string Model = "Model/Hero01.glb";
    private const int Count = 58;

    // Two physics steps a frame, so every measured frame finds contacts.
    private const float FrameSeconds = 0.04f;

    private readonly List<Appearence> _made = new();
    private HeadlessHost _host = null!;
    private string _resources = null!;
    private int _frame;
    private int _contacts;

    [GlobalSetup(Target = nameof(Physics))]
    public void SetupOn() => Setup(on: true);

    [GlobalSetup(Target = nameof(Off))]
    public void SetupOff() => Setup(on: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var a in _made)
            EngineObject.Destroy(a.SceneObject);
        _made.Clear();
        _host.Step(1, FrameSeconds);
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    /// <summary>The frame with the characters' colliders and chest points switched off.</summary>
    [Benchmark(Baseline = true)]
    public int Off() => Frame();

    /// <summary>The frame with every collider set on and every chest point following.</summary>
    [Benchmark]
    public int Physics() => Frame();

    private int Frame()
    {
        _frame++;
        var sway = new Vector3(MathF.Sin(_frame * 0.1f) * 0.05f, 0f, 0f);
        for (var i = 0; i < _made.Count; i++)
            _made[i].Position = Where(i) + sway;
        _host.Step(1, FrameSeconds);
        return _contacts;
    }

    // Neighbours half a unit apart: the bodies overlap.
    private static Vector3 Where(int i) => new(i % 10 * 0.5f, 0f, i / 10 * 0.5f);

    private void Setup(bool on)
    {
        _host = new HeadlessHost();
        _resources = Directory.CreateTempSubdirectory("tessel-bench-physics-").FullName;
        Application.ResourcesPath = _resources;
        FirmWareState.Reset();
        FrameworkState.Reset();
        LayerTable.Apply();
        Directory.CreateDirectory(Path.Combine(_resources, "Model"));
        File.WriteAllBytes(Path.Combine(_resources, Model), SampleModels.Build("hero"));

        var placed = 0;
        for (var i = 0; i < Count; i++)
        {
            var p = new AppearenceLoadParams
            {
                name = "Unit" + i,
                positon = Where(i),
                logicHandler = (ulong)i + 1,
                skeletonPath = Model,
                UseColliderType = i % 2 == 0 ? ColliderType.BoxCollider : ColliderType.MeshCollider,
                onFinishCallback = _ => placed++,
            };
            _made.Add(Appearence.Create(p));
        }

        for (var frames = 0; placed < Count; frames++)
        {
            _host.Step(1, 0.01f);
            if (frames > 10_000)
                throw new InvalidOperationException($"only {placed} of {Count} characters placed");
        }

        Action<Collider> heard = _ => _contacts++;
        foreach (var a in _made)
        {
            var ctl = (PhysicsController)a.PhysicsCtl!;
            ctl.TriggerEnterEvent += heard;
            ctl.TriggerExitEvent += heard;
            if (!on)
            {
                ctl.SetPhysicsEnable(false);
                if (ctl.Smooth is { } point)
                    point.Enabled = false;
            }
        }

        for (var i = 0; i < 50; i++)
            Frame();
        Console.WriteLine($"// physics frame ({(on ? "on" : "off")}): {_contacts} contact events while warming up");
    }
}
