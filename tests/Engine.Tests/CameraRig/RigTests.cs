/*
 * Runs the camera rig end to end on the headless host and compares the real camera's pose with
 * poses worked out by hand. MakeCamera puts a RigBrain on a camera, Target and Rig add a followed
 * object and a rig camera, and Collide and Box add collision handling and obstacles. No test hands
 * a rig camera to the brain: it picks the live one by priority, and the camera takes over that
 * pose at once or through a blend. Scene changes reach the camera in the next Host.Step, or in
 * ManualUpdate for a manual brain.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Physics;

namespace Engine.Tests.CameraRig;

/// <summary>The rig on the headless host: a brain on a real camera, rig cameras following a moving target, 10 ms frames.</summary>
public sealed class RigTests : EngineTest
{
    /// <summary>
    /// The steps here all use this length, so a time in seconds becomes a frame count by division:
    /// 0.25 s is 25 frames.
    /// </summary>
    private const float Dt = 0.01f;
    private const int Ground = 11;
    private const int Other = 15;

    private static Camera MakeCamera(out RigBrain brain)
    {
        var camera = new SceneObject("main", typeof(Camera)).GetComponent<Camera>()!;
        brain = camera.SceneObject.AddComponent<RigBrain>();
        brain.DefaultBlend = RigBlend.Cut;
        return camera;
    }

    private static Transform Target(Vector3 at)
    {
        var t = new SceneObject("target").Transform;
        t.Position = at;
        return t;
    }

    /// <summary>
    /// Follow and LookAt get the same transform, so a test that aims elsewhere must overwrite
    /// LookAt afterwards. With aim false there is no HardLookAt, which leaves room for another aim
    /// component.
    /// </summary>
    private static RigCamera Rig(string name, int priority, Transform? follow, Vector3 offset, float damping = 0f, bool aim = true)
    {
        var o = new SceneObject(name);
        var rig = o.AddComponent<RigCamera>();
        rig.Priority = priority;
        rig.Follow = follow;
        rig.LookAt = follow;
        var body = o.AddComponent<FollowOffsetBody>();
        body.FollowOffset = offset;
        body.XDamping = body.YDamping = body.ZDamping = damping;
        if (aim)
            o.AddComponent<HardLookAt>();
        return rig;
    }

    /// <summary>
    /// The collider has to be added as a component and also listed with AddExtension; an extension
    /// that is not listed does not change the pose.
    /// </summary>
    private static RigCollider Collide(RigCamera rig, int mask, float radius = 0.2f)
    {
        var c = rig.SceneObject.AddComponent<RigCollider>();
        c.CollideAgainst = mask;
        c.Radius = radius;
        rig.AddExtension(c);
        return c;
    }

    /// <summary>
    /// The position is the middle of the box: centre (0, 2, -5) with size (20, 4, 1) spans y 0 to 4
    /// and z -5.5 to -4.5.
    /// </summary>
    private static void Box(Vector3 centre, Vector3 size, int layer)
    {
        var o = new SceneObject("box", typeof(BoxCollider)) { Layer = layer };
        o.Transform.Position = centre;
        o.GetComponent<BoxCollider>()!.Size = size;
    }

    [Fact]
    public void Without_damping_the_camera_keeps_the_world_offset_and_looks_at_a_target_that_moves_every_frame()
    {
        var camera = MakeCamera(out _);
        var target = Target(new Vector3(5, 1, 5));
        target.SceneObject.AddComponent<Mover>().Velocity = new Vector3(3, 0, -2);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); // a world-space offset ignores this
        Rig("rig", 10, target, new Vector3(0, 4, -8));

        for (var i = 0; i < 30; i++)
        {
            // Checking after each single frame catches a lagging camera: one frame late, it would
            // be off by about 0.036, the length of (0.03, 0, -0.02).
            Host.Step(1, Dt);
            // The brain steps after every LateUpdate, so it sees where the target ended up this very frame.
            Approx.Equal(target.Position + new Vector3(0, 4, -8), camera.Transform.Position);
            Approx.Equal(Vector3.Normalize(target.Position - camera.Transform.Position), camera.Transform.Forward);
        }
    }

    /// <summary>damping (s), seconds after the target jumped, share of the jump still to go.</summary>
    public static TheoryData<float, float, float> Dampings => new()
    {
        { 0f, 0.01f, 0f },
        { 1f, 1f, 0.01f },
        { 1f, 0.5f, 0.1f },
        { 0.5f, 0.5f, 0.01f },
        { 2f, 1f, 0.1f },
    };

    /// <summary>
    /// The share left after t seconds is 0.01^(t / damping). With damping 2 and 1 s that is
    /// 0.01^0.5 = 0.1, so a jump of 10 leaves 1 and the camera stands at x = 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dampings))]
    public void Damping_closes_all_but_a_hundredth_of_a_jump_in_the_damping_time(float damping, float seconds, float left)
    {
        var camera = MakeCamera(out _);
        var target = Target(Vector3.Zero);
        Rig("rig", 10, target, new Vector3(0, 0, -10), damping);
        Host.Step(3, Dt);
        Approx.Equal(new Vector3(0, 0, -10), camera.Transform.Position);

        target.Position = new Vector3(10, 0, 0);
        // Rounding is needed because the float division may land just under a whole number, and a
        // plain cast would then lose a frame.
        Host.Step((int)MathF.Round(seconds / Dt), Dt);
        Assert.Equal(10f * (1f - left), camera.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void A_forced_pose_is_where_a_damped_camera_moves_on_from()
    {
        var camera = MakeCamera(out _);
        var target = Target(Vector3.Zero);
        var rig = Rig("rig", 10, target, new Vector3(0, 0, -10), damping: 1f);
        Host.Step(2, Dt);
        // The forced pose must replace the state that damping works from. If the old state stayed,
        // the camera would end at z = -10 and not at -9.5.
        rig.ForceCameraPosition(new Vector3(0, 0, 40), Quaternion.Identity);
        Host.Step(100, Dt);
        // One damping time from z = 40 towards z = -10: a hundredth of the 50 left.
        Assert.Equal(-10f + 0.5f, camera.Transform.Position.Z, 0.05f);
    }

    /// <summary>
    /// What stands between the target at (0, 1, 0) and the camera 10 behind it (offset), and where the camera ends
    /// up. Boxes: centre, size, layer.
    /// </summary>
    public static TheoryData<string, Vector3, (Vector3 Centre, Vector3 Size, int Layer)[], Vector3> Obstacles => new()
    {
        { "open ground", new(0, 0, -10), [], new(0, 1, -10) },
        { "wall half way", new(0, 0, -10), [(new(0, 2, -5), new(20, 4, 1), Ground)], new(0, 1, -4.3f) },
        { "wall on a layer not collided with", new(0, 0, -10), [(new(0, 2, -5), new(20, 4, 1), Other)], new(0, 1, -10) },
        { "wall beyond the camera", new(0, 0, -10), [(new(0, 2, -15), new(20, 4, 1), Ground)], new(0, 1, -10) },
        { "two walls: the nearer one counts", new(0, 0, -10), [(new(0, 2, -7), new(20, 4, 1), Ground), (new(0, 2, -3), new(20, 4, 1), Ground)], new(0, 1, -2.3f) },
        { "terrain under an offset pointing down", new(0, -3, -6), [(new(0, -0.5f, 0), new(40, 1, 40), Ground)], new(0, 0.2f, -1.6f) },
        { "a ridge the line passes over", new(0, 3, -10), [(new(0, 0.5f, -5), new(20, 1, 1), Ground)], new(0, 4, -10) },
    };

    /// <summary>
    /// Expected points are the near face plus the collider's radius of 0.2. The wall half way has
    /// its near face at z = -4.5, so the camera stops at -4.3. The terrain's top is y = 0 and the
    /// line falls from y = 1 by 3 over 6 units of z, so it reaches y = 0.2 after 0.8 / 3 of its
    /// length, at z = -1.6. The ridge is 1 high, while the line is at 2.35 or more above it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Collision_pulls_the_camera_forward_in_front_of_what_blocks_the_line_to_the_target(string what, Vector3 offset, (Vector3 Centre, Vector3 Size, int Layer)[] boxes, Vector3 expected)
    {
        foreach (var (centre, size, layer) in boxes)
            Box(centre, size, layer);
        var camera = MakeCamera(out _);
        var rig = Rig("rig", 10, Target(new Vector3(0, 1, 0)), offset);
        var collider = Collide(rig, 1 << Ground);
        Host.Step(2, Dt);

        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 0.05f, $"{what}: expected {expected}, got {camera.Transform.Position}");
        // A correction is expected just where the expected point differs from target plus offset,
        // so the flag needs no column in the data.
        Assert.Equal(Vector3.Distance(expected, new Vector3(0, 1, 0) + offset) > 0.05f, collider.IsCorrecting);
    }

    /// <summary>
    /// The order shows in x: collision gives z = -4.3, then the shift adds a full 1. With the shift
    /// first, the camera would be pulled in along the line to (1, 1, -10) and end near x = 0.43.
    /// </summary>
    [Fact]
    public void The_position_offset_is_added_after_the_collision_and_the_aim_still_looks_at_the_target()
    {
        Box(new Vector3(0, 2, -5), new Vector3(20, 4, 1), Ground);
        var camera = MakeCamera(out _);
        var target = Target(new Vector3(0, 1, 0));
        var rig = Rig("rig", 10, target, new Vector3(0, 0, -10));
        Collide(rig, 1 << Ground);
        var shift = rig.SceneObject.AddComponent<PositionOffsetExtension>();
        shift.Offset = new Vector3(1, 0, 0);
        rig.AddExtension(shift);
        Host.Step(2, Dt);

        Approx.Equal(new Vector3(1, 1, -4.3f), camera.Transform.Position, 0.01f);
        Approx.Equal(Vector3.Normalize(target.Position - camera.Transform.Position), camera.Transform.Forward);
    }

    [Fact]
    public void An_extension_runs_only_while_it_is_in_the_list_and_is_listed_once()
    {
        var camera = MakeCamera(out _);
        var rig = Rig("rig", 10, Target(Vector3.Zero), new Vector3(0, 0, -10));
        var shift = rig.SceneObject.AddComponent<PositionOffsetExtension>();
        shift.Offset = new Vector3(0, 2, 0);
        Host.Step(1, Dt);
        Approx.Equal(new Vector3(0, 0, -10), camera.Transform.Position);

        rig.AddExtension(shift);
        // The second call must change nothing: listed twice, the shift would run twice and put the
        // camera at y = 4.
        rig.AddExtension(shift);
        Host.Step(1, Dt);
        Assert.Single(rig.Extensions);
        Approx.Equal(new Vector3(0, 2, -10), camera.Transform.Position);

        rig.RemoveExtension(shift);
        Host.Step(1, Dt);
        Approx.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
    }

    [Fact]
    public void The_highest_priority_is_live_equal_priorities_go_to_the_one_enabled_last_and_a_cut_is_immediate()
    {
        var camera = MakeCamera(out var brain);
        var target = Target(Vector3.Zero);
        var low = Rig("low", 5, target, new Vector3(0, 0, -5));
        var high = Rig("high", 20, target, new Vector3(0, 0, -20));
        Host.Step(1, Dt);
        Assert.Same(high, brain.ActiveCamera);
        Assert.True(brain.IsLive(high) && !brain.IsLive(low) && RigBrain.IsLiveInAnyBrain(high));
        Approx.Equal(new Vector3(0, 0, -20), camera.Transform.Position);

        high.Enabled = false;
        Host.Step(1, Dt);
        Assert.Same(low, brain.ActiveCamera);
        Approx.Equal(new Vector3(0, 0, -5), camera.Transform.Position);

        // high is still disabled, so two cameras of priority 5 compete. tie was enabled after low
        // and takes over although low is already live.
        var tie = Rig("tie", 5, target, new Vector3(0, 0, -7));
        Host.Step(1, Dt);
        Assert.Same(tie, brain.ActiveCamera);
        Assert.False(brain.IsBlending);
    }

    /// <summary>seconds into a 1 s ease-in-out blend, share of the way done (a smooth step).</summary>
    public static TheoryData<float, float> BlendPoints => new()
    {
        { 0.1f, 0.028f },
        { 0.25f, 0.15625f },
        { 0.5f, 0.5f },
        { 0.75f, 0.84375f },
        { 1f, 1f },
        { 1.5f, 1f },
    };

    /// <summary>
    /// The shares are 3t^2 - 2t^3: at t = 0.25 that is 0.1875 - 0.03125 = 0.15625. Past the end the
    /// share stays at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlendPoints))]
    public void An_ease_in_out_blend_moves_position_rotation_and_field_of_view_along_a_smooth_step(float seconds, float share)
    {
        var camera = MakeCamera(out var brain);
        brain.DefaultBlend = new RigBlend(RigBlendStyle.EaseInOut, 1f);
        var target = Target(Vector3.Zero);
        var from = Rig("from", 10, target, new Vector3(0, 0, -10));
        from.FieldOfView = 40f;
        Host.Step(2, Dt);
        var start = camera.Transform.Rotation;

        // The higher priority starts the blend in the next step, and that step already counts as
        // its first 10 ms.
        var to = Rig("to", 20, target, new Vector3(10, 0, 0));
        to.FieldOfView = 80f;
        Host.Step((int)MathF.Round(seconds / Dt), Dt);

        // The position runs along a straight line, not an arc round the target: half way it is (5,
        // 0, -5), about 7.1 from the target instead of 10.
        Approx.Equal(Vector3.Lerp(new Vector3(0, 0, -10), new Vector3(10, 0, 0), share), camera.Transform.Position, 0.001f);
        Assert.Equal(40f + 40f * share, camera.FieldOfView, 0.05f);
        Approx.Equal(Quaternion.Slerp(start, to.State.Rotation, share), camera.Transform.Rotation, 1e-4f);
        Assert.Equal(seconds < 1f, brain.IsBlending);
        Assert.Equal(seconds < 1f, brain.IsLive(from));
    }

    [Fact]
    public void A_change_during_a_blend_blends_on_from_where_the_camera_is_and_back_at_once_with_a_cut()
    {
        var camera = MakeCamera(out var brain);
        brain.DefaultBlend = new RigBlend(RigBlendStyle.EaseInOut, 1f);
        var target = Target(Vector3.Zero);
        Rig("a", 10, target, new Vector3(0, 0, -10));
        Host.Step(1, Dt);
        var b = Rig("b", 20, target, new Vector3(10, 0, 0));
        Host.Step(50, Dt);
        var halfway = camera.Transform.Position;
        Approx.Equal(new Vector3(5, 0, -5), halfway, 0.001f);

        var c = Rig("c", 30, target, new Vector3(0, 10, 0));
        // One frame into the new blend the share is about 0.0003 of a 12.2 unit way, so the camera
        // moves roughly 0.004. If the first blend ran on underneath, it would move by about 0.2
        // and break the limit below.
        Host.Step(1, Dt);
        // No jump: the new blend starts at the pose the camera had.
        Assert.True(Vector3.Distance(halfway, camera.Transform.Position) < 0.01f);
        Host.Step(99, Dt);
        Approx.Equal(new Vector3(0, 10, 0), camera.Transform.Position, 0.001f);

        // The cut must be set before c is disabled, or the next step would merely begin a 1 s
        // blend back to b.
        brain.DefaultBlend = RigBlend.Cut;
        c.Enabled = false;
        Host.Step(1, Dt);
        Assert.Same(b, brain.ActiveCamera);
        Approx.Equal(new Vector3(10, 0, 0), camera.Transform.Position);
    }

    [Fact]
    public void A_manual_brain_steps_only_when_told()
    {
        var camera = MakeCamera(out var brain);
        brain.UpdateMethod = RigUpdateMethod.Manual;
        Rig("rig", 10, Target(new Vector3(3, 0, 0)), new Vector3(0, 0, -10));
        Host.Step(3, Dt);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        brain.ManualUpdate();
        Approx.Equal(new Vector3(3, 0, -10), camera.Transform.Position);
    }

    /// <summary>soft zone (share of the picture), sideways step of the target, whether the camera turns.</summary>
    public static TheoryData<float, float, bool> Zones => new()
    {
        { 0f, 0.2f, true },
        { 0.5f, 0.2f, false },
        { 0.5f, 5f, true },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_composer_turns_only_once_the_target_leaves_its_soft_zone(float zone, float step, bool turns)
    {
        MakeCamera(out _);
        var target = Target(Vector3.Zero);
        // A separate look point lets the rig stay at (0, 0, -10) while that point moves, so a
        // change in rotation comes from the composer alone.
        var look = Target(Vector3.Zero);
        var rig = Rig("rig", 10, target, new Vector3(0, 0, -10), aim: false);
        rig.LookAt = look;
        var composer = rig.SceneObject.AddComponent<ComposerAim>();
        composer.SoftZoneWidth = composer.SoftZoneHeight = zone;
        Host.Step(1, Dt);
        var before = rig.State.Rotation;

        look.Position = new Vector3(step, 0, 0);
        Host.Step(1, Dt);
        // Abs is needed because q and -q are the same rotation. The value is 1 minus the cosine of
        // half the turn: a step of 0.2 at distance 10 turns about 1.1 degrees and gives 5e-5, well
        // over the limit.
        Assert.Equal(turns, 1f - MathF.Abs(Quaternion.Dot(before, rig.State.Rotation)) > 1e-6f);
        if (turns)
            Approx.Equal(Vector3.Normalize(look.Position - rig.State.Position), Vector3.Transform(-Vector3.UnitZ, rig.State.Rotation));
    }

    [Fact]
    public void Noise_without_a_profile_leaves_the_camera_still_and_a_constant_profile_shakes_it_by_its_amplitude()
    {
        var camera = MakeCamera(out _);
        var rig = Rig("rig", 10, Target(Vector3.Zero), new Vector3(0, 0, -10));
        var noise = rig.SceneObject.AddComponent<MultiChannelNoise>();
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Host.Step(1, Dt);
            Approx.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        }

        var still = new NoiseSettings.NoiseParams(0f, 0f, true);
        // The first channel shakes x and the other two stay still. Amplitude 0.5 times gain 2
        // gives a swing between -1 and 1.
        noise.NoiseProfile = new NoiseSettings { PositionNoise = [new(new NoiseSettings.NoiseParams(0.5f, 2f, true), still, still)] };
        noise.AmplitudeGain = 2f;
        for (var i = 0; i < 100; i++)
        {
            Host.Step(1, Dt);
            var d = camera.Transform.Position - new Vector3(0, 0, -10);
            Assert.True(MathF.Abs(d.Y) < 1e-4f && MathF.Abs(d.Z) < 1e-4f);
            seen.Add(d.X);
        }

        Assert.InRange(seen.Max(), 0.9f, 1.0001f);
        Assert.InRange(seen.Min(), -1.0001f, -0.9f);
    }

    /// <summary>Moves its object every frame, in Update.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity { get; set; }

        /// <summary>
        /// Velocity is in units per second: (3, 0, -2) moves the object by (0.03, 0, -0.02) in a 10
        /// ms frame.
        /// </summary>
        protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }
}
