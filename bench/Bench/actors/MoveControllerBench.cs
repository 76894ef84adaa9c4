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
/// One frame of movement for a match: 8 heroes on the stick (turning in circles, box casts and line casts against
/// the test arena's wall and 24 crates) and 50 monsters following them over the navigation mesh, re-planning as
/// their heroes move on. The baseline serves the same 58 controllers' after-frame steps with no move in progress, so
/// the difference is the moves' own work. The move clock steps a fixed 1/60 s.
/// </summary>
[MemoryDiagnoser]
public class MoveControllerBench
{
    private const int Heroes = 8;
    private const int Monsters = 50;
    private const float Step = 1f / 60f;

    private readonly List<MoveController> _moving = new();
    private readonly List<MoveController> _idle = new();
    private readonly List<Appearence> _heroes = new();
    private HeadlessHost _host = null!;
    private Navigation _nav = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        FirmWareState.Reset();
        FrameworkState.Reset();
        LayerTable.Apply();
        var map = new HeightMap();
        map.Load(TestArena.HeightMapBytes());
        _nav = new Navigation();
        if (!_nav.RefreshData(TestArena.NavMeshBytes()))
            throw new InvalidOperationException("the test arena's navigation did not load");
        SceneMgr.Install(map, _nav);
        Box((TestArena.WallMin + TestArena.WallMax) * 0.5f, TestArena.WallMax - TestArena.WallMin);
        for (var i = 0; i < 24; i++)
            Box(new Vector3(22 + i % 6 * 3, 0.4f, 16 + i / 6 * 6), new Vector3(0.8f, 1, 0.8f));

        for (var i = 0; i < Heroes; i++)
        {
            var a = Appearence.Create("Hero" + i, new Vector3(24 + i % 4 * 4, 0, 20 + i / 4 * 10), Vector3.UnitZ, null, LayerDefine.Appearence, (ulong)i + 1);
            var move = Controller(a, _moving);
            move.Move(Direction(i, 0));
            _heroes.Add(a);
        }

        for (var i = 0; i < Monsters; i++)
        {
            var a = Appearence.Create("Monster" + i, new Vector3(2 + i % 10 * 1.5f, 0, 12 + i / 10 * 3), Vector3.UnitZ, null, LayerDefine.Appearence, (ulong)(100 + i));
            var move = Controller(a, _moving);
            move.Follow(_heroes[i % Heroes].SceneObject, 1.5f, 1f, (ushort)NAV_FLAG_TYPE.DEFAULT, null, null, null);
        }

        for (var i = 0; i < Heroes + Monsters; i++)
            Controller(Appearence.Create("Idle" + i, new Vector3(1 + i % 10, 0, 38), Vector3.UnitZ, null, LayerDefine.Appearence, (ulong)(1000 + i)), _idle);

        _host.Step(1);
        MoveClock.averageTime = Step;
        // Warm: the first plans, the pools' queues and the broadphase are in place before measuring.
        for (var i = 0; i < 600; i++)
            Moving();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneMgr.Install(null, null);
        _nav.Dispose();
        _host.Quit();
    }

    /// <summary>The 58 after-frame steps with nothing to move.</summary>
    [Benchmark(Baseline = true)]
    public void Idle()
    {
        for (var i = 0; i < _idle.Count; i++)
            _idle[i].LateUpdate();
    }

    /// <summary>The heroes turn their sticks, then all 58 controllers take their after-frame step.</summary>
    [Benchmark]
    public void Moving()
    {
        _frame++;
        for (var i = 0; i < Heroes; i++)
            _moving[i].Move(Direction(i, _frame));
        for (var i = 0; i < _moving.Count; i++)
            _moving[i].LateUpdate();
    }

    // Each hero turns three degrees a frame, so at five units a second it walks a circle about 1.6 units across.
    private static Vector3 Direction(int hero, int frame)
    {
        var angle = hero + frame * 0.05f;
        return new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
    }

    private static MoveController Controller(Appearence a, List<MoveController> into)
    {
        var move = MoveController.Alloc(a);
        move.CheckObstacle = true;
        move.Speed = 5f;
        into.Add(move);
        return move;
    }

    private static void Box(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Obstacle") { Layer = LayerDefine.Obstacle };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
