using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.CameraRig;
using Engine.Hosting;
using Engine.Physics;

namespace Bench.world;

/// <summary>
/// One steady frame of the headless host with a moving target: as baseline the target alone, then the same frame
/// with a brain and N rig cameras following it (world offset, hard look-at, collision against a field of boxes on
/// the collided layer, position offset). The memory column must read zero for the rig.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBench
{
    private const int Collided = 11;
    private HeadlessHost _host = null!;

    [Params(0, 1, 8)]
    public int RigCameras { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 200; i++)
        {
            var box = new SceneObject($"box{i}", typeof(BoxCollider)) { Layer = Collided };
            box.Transform.Position = new Vector3(i % 20 * 10f, 1f, i / 20 * 10f);
        }

        var target = new SceneObject("target");
        target.AddComponent<Walker>();
        if (RigCameras > 0)
            new SceneObject("main", typeof(Camera)).AddComponent<RigBrain>();
        for (var i = 0; i < RigCameras; i++)
        {
            var o = new SceneObject($"rig{i}");
            var rig = o.AddComponent<RigCamera>();
            rig.Priority = i;
            rig.Follow = rig.LookAt = target.Transform;
            var body = o.AddComponent<FollowOffsetBody>();
            body.FollowOffset = new Vector3(0, 6, -10);
            body.XDamping = body.YDamping = body.ZDamping = 0f;
            o.AddComponent<HardLookAt>();
            var collider = o.AddComponent<RigCollider>();
            collider.CollideAgainst = 1 << Collided;
            rig.AddExtension(collider);
            var offset = o.AddComponent<PositionOffsetExtension>();
            rig.AddExtension(offset);
        }

        _host.Step(3, 0.01f);
    }

    [Benchmark]
    public void Frame() => _host.Step(1, 0.01f);

    public sealed class Walker : Behaviour
    {
        protected override void Update()
        {
            var p = Transform.Position + new Vector3(3f, 0f, 2f) * Time.DeltaTime;
            Transform.Position = p.X > 190f ? new Vector3(0f, 1f, p.Z % 190f) : p;
        }
    }
}
