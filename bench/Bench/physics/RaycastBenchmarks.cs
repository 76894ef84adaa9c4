using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Bench.physics;

/// <summary>
/// The fog's obstacle grid: one downward ray per cell of a 120 x 120 grid (14,400 rays) against 1,000 box, sphere and
/// capsule colliders scattered over it, through the bounding-volume tree against testing every collider per ray.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Grid = 120;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new Random(42);
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject($"obstacle{i}");
            obj.Transform.LocalPosition = new Vector3(random.NextSingle() * Grid, random.NextSingle() * 2f, random.NextSingle() * Grid);
            obj.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2.5f);
            switch (i % 3)
            {
                case 0: obj.AddComponent<BoxCollider>(); break;
                case 1: obj.AddComponent<SphereCollider>(); break;
                default: obj.AddComponent<CapsuleCollider>(); break;
            }
        }

        PhysicsWorld.SyncTransforms();
    }

    private static int CastGrid()
    {
        var blocked = 0;
        for (var z = 0; z < Grid; z++)
        {
            for (var x = 0; x < Grid; x++)
            {
                if (PhysicsWorld.Raycast(new Vector3(x + 0.5f, 20f, z + 0.5f), -Vector3.UnitY, out _, 40f))
                    blocked++;
            }
        }

        return blocked;
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        PhysicsWorld.UseBroadphase = false;
        return CastGrid();
    }

    [Benchmark]
    public int Broadphase()
    {
        PhysicsWorld.UseBroadphase = true;
        return CastGrid();
    }
}
