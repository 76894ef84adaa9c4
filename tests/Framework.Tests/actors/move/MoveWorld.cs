using System.Numerics;
using Engine;
using Engine.Physics;
using Tessel.R9.Framework.Tests.world;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.actors.move;

/// <summary>
/// The test arena as the current scene (its height map and navigation) with its wall as an obstacle collider, and
/// characters loaded through the full chain, so each has the real movement controller. Frames of 50 ms on a manual
/// clock; the move clock has run long enough to step exactly one frame's time.
/// </summary>
internal sealed class MoveWorld : IDisposable
{
    public const float Frame = 0.05f;

    private readonly CharacterWorld _w = new();
    private readonly Navigation _nav = ArenaNav.Load();

    public MoveWorld()
    {
        Map = new HeightMap();
        Map.Load(TestArena.HeightMapBytes());
        SceneMgr.Install(Map, _nav);
        Wall = Box("Wall", (TestArena.WallMin + TestArena.WallMax) * 0.5f, TestArena.WallMax - TestArena.WallMin, LayerDefine.Obstacle);
    }

    public HeightMap Map { get; }

    public SceneObject Wall { get; }

    public IReadOnlyList<string> Errors => _w.Errors;

    public static SceneObject Box(string name, Vector3 center, Vector3 size, int layer, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>A character standing on the ground at <paramref name="at"/>, its controller at <paramref name="speed"/>.</summary>
    public (Appearence Appearence, MoveController Move) Character(Vector3 at, float speed = 5f)
    {
        var (a, answer) = _w.Loaded(CharacterWorld.Hero);
        Assert.Equal(0, answer.Code);
        Map.SamplePosition(ref at);
        a.Position = at;
        a.Forward = Vector3.UnitZ;
        var move = Assert.IsType<MoveController>(a.MoveCtl);
        Assert.True(move.CheckObstacle);
        move.Speed = speed;
        Step(8);
        return (a, move);
    }

    public void Step(int frames = 1) => _w.World.Host.Step(frames, Frame);

    /// <summary>Steps until the condition holds, at most <paramref name="max"/> frames; the frames stepped.</summary>
    public int StepUntil(Func<bool> done, int max = 2000)
    {
        var frames = 0;
        for (; frames < max && !done(); frames++)
            Step();
        return frames;
    }

    /// <summary>The ground height under a point, or not a number where there is no standing ground.</summary>
    public float Ground(Vector3 p) => Map.GetMapHeight(p, out var h) ? h : float.NaN;

    public static CapQueue<Vector3> Queue(params Vector3[] points)
    {
        var q = CapacitiblePool<CapQueue<Vector3>>.Alloc(Math.Max(1, points.Length));
        foreach (var p in points)
            q.Enqueue(p);
        return q;
    }

    public void Dispose()
    {
        SceneMgr.Install(null, null);
        _nav.Dispose();
        _w.Dispose();
    }
}
