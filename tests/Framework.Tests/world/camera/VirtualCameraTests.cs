/*
 * Checks the virtual camera wrapper: the rig pieces it builds, its distance and rotation offset,
 * timed follow changes, following a target, wall collision and repair of lost pieces. Make builds
 * the camera under a root away from the origin, and the system settings in the CameraWorld supply
 * its starting values. Expected offsets come from Turned, which computes them apart from the code
 * under test. Tests that need a real camera picture add one with a RigBrain through Brain; the
 * others read the offset or the rig components directly. Time passes only through the world's
 * Step, in frames of 10 ms.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Tweening;

namespace Tessel.R9.Framework.Tests.world.camera;

/// <summary>
/// Layer names, settings and tweens are static and shared, so these tests must not run beside
/// others of the collection.
/// </summary>
[Collection("Static")]
public sealed class VirtualCameraTests : IDisposable
{
    private readonly CameraWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static VirtualCamera Make(int priority = 10)
    {
        var root = new SceneObject("root");
        // Off the origin, so that a camera placed in world space instead of under its root would
        // be noticed.
        root.Transform.Position = new Vector3(50, 0, 0);
        return new VirtualCamera("Cam", root, 17, priority);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Starts at (0, 0, -distance) and turns about x, then about y. The order matters: swapped, a
    /// pair such as (30, 90) would end elsewhere.
    /// </summary>
    private static Vector3 Turned(float distance, float xDegrees, float yDegrees)
    {
        var p = Vector3.Transform(new Vector3(0, 0, -distance), Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDegrees * MathF.PI / 180f));
        return Vector3.Transform(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDegrees * MathF.PI / 180f));
    }

    private (RigBrain Brain, Camera Camera) Brain()
    {
        var camera = new SceneObject("main", typeof(Camera)).GetComponent<Camera>()!;
        var brain = camera.SceneObject.AddComponent<RigBrain>();
        // A cut makes the camera take the rig's pose at once; a blend would mix in the earlier
        // pose and spoil the position checks.
        brain.DefaultBlend = RigBlend.Cut;
        return (brain, camera);
    }

    [Fact]
    public void A_new_camera_sits_under_its_root_with_the_rig_pieces_and_the_default_settings()
    {
        var cam = Make(priority: 1000);

        Assert.Equal("Cam", cam.SceneObject.Name);
        Assert.Same(cam.VirtualCameraRoot.Transform, cam.Transform.Parent);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        Assert.Equal(17, cam.SceneObject.Layer);
        Assert.Equal(1000, cam.SelfVCamera.Priority);
        Assert.Equal(65f, cam.FieldOfView);
        Assert.Equal(17f, cam.Distance);
        Near(new Vector3(0, 0, -17), cam.FollowOffset);
        Assert.Equal((1f, 25f, 1f, 0.5f, false), (cam.MinDistance, cam.MaxDistance, cam.RotationProp, cam.ZoomDelta, cam.RotateReverse));

        var body = cam.SceneObject.GetComponent<FollowOffsetBody>()!;
        Assert.Equal((RigBindingMode.WorldSpace, 0f, 0f, 0f), (body.BindingMode, body.XDamping, body.YDamping, body.ZDamping));
        var collider = cam.SceneObject.GetComponent<RigCollider>()!;
        // The default mask is layers 11 and 12 together, 2048 + 4096 = 6144.
        Assert.Equal((1 << 11) | (1 << 12), collider.CollideAgainst);
        Assert.Equal(RigCollisionStrategy.PullCameraForward, collider.Strategy);
        // The order is part of the check: the collider comes before the position offset.
        Assert.Equal<object>([collider, cam.SceneObject.GetComponent<PositionOffsetExtension>()!], cam.SelfVCamera.Extensions);
        Assert.NotNull(cam.SceneObject.GetComponent<HardLookAt>());
        Assert.Same(cam.Composer, cam.SelfVCamera.Aim);
        Assert.Equal((0f, 0f), (cam.Composer.SoftZoneWidth, cam.Composer.SoftZoneHeight));
        Assert.Null(cam.Noise.NoiseProfile);
    }

    [Fact]
    public void The_settings_give_field_of_view_distance_rotation_and_the_control_values()
    {
        // The settings are written before Make, because the camera takes its starting values from
        // them when it is built.
        var s = _w.Settings;
        (s.camFieldOfView, s.camDistance, s.camRotationOffset) = (50f, 12f, new Vector2(30f, 90f));
        (s.camReverse, s.camRotationProp, s.camZoomDelta, s.camMaxDist, s.camMinDist) = (true, 2f, 0.25f, 40f, 3f);
        var cam = Make();

        Assert.Equal(50f, cam.FieldOfView);
        Assert.Equal(new Vector3(30f, 90f, 0f), cam.RotationOffset);
        Near(Turned(12f, 30f, 90f), cam.FollowOffset);
        Assert.Equal((3f, 40f, 2f, 0.25f, true), (cam.MinDistance, cam.MaxDistance, cam.RotationProp, cam.ZoomDelta, cam.RotateReverse));
    }

    /// <summary>follow offset before, distance written, follow offset after.</summary>
    public static TheoryData<Vector3, float, Vector3> DistanceWrites => new()
    {
        { new(0, 3, -4), 10f, new(0, 6, -8) },
        { new(0, 0, -17), 5f, new(0, 0, -5) },
        { new(2, 0, 0), 1f, new(1, 0, 0) },
        // No direction to keep: made again from the rotation offset (0, 0) instead of staying 0 for ever.
        { Vector3.Zero, 10f, new(0, 0, -10) },
    };

    [Theory]
    [MemberData(nameof(DistanceWrites))]
    public void Writing_the_distance_scales_the_follow_offset_keeping_its_direction(Vector3 before, float distance, Vector3 after)
    {
        var cam = Make();
        // Sets the stored distance to the length of the offset and the rotation offset to zero, so
        // both agree with the vector written next.
        cam.SetCameraFollow(before.Length(), Vector3.Zero, 0f);
        // Written straight to the body, since the camera's own setters could only produce offsets
        // derived from an angle and a distance.
        cam.SceneObject.GetComponent<FollowOffsetBody>()!.FollowOffset = before;

        cam.Distance = distance;
        Assert.Equal(distance, cam.Distance);
        // For (0, 3, -4) the length is 5, so writing 10 doubles it to (0, 6, -8). A zero vector
        // cannot be scaled and is rebuilt from the rotation offset.
        Near(after, cam.FollowOffset);
    }

    [Fact]
    public void The_rotation_offset_turns_the_offset_about_x_then_y_and_keeps_z_only_to_read_back()
    {
        var cam = Make();
        cam.Distance = 10f;
        cam.RotationOffset = new Vector3(30, 45, 90);

        Assert.Equal(new Vector3(30, 45, 90), cam.RotationOffset);
        Near(Turned(10f, 30f, 45f), cam.FollowOffset);
        // Only z changes, from 90 to 0, and the follow offset must stay the same.
        cam.RotationOffset = new Vector3(30, 45, 0);
        Near(Turned(10f, 30f, 45f), cam.FollowOffset);
    }

    [Fact]
    public void A_follow_change_without_time_is_at_once_and_with_time_moves_there_while_the_values_read_the_end()
    {
        var cam = Make();
        cam.SetCameraFollow(12f, new Vector3(20, 0, 0), 0f);
        Near(Turned(12f, 20f, 0f), cam.FollowOffset);

        // Taken before the timed change, as the halfway check needs the offset the movement starts
        // from.
        var start = cam.FollowOffset;
        var end = Turned(8f, 40f, 10f);
        cam.SetCameraFollow(8f, new Vector3(40, 10, 0), 0.5f);
        // Distance and rotation already read the end values although no frame has passed; only the
        // follow offset lags behind.
        Assert.Equal(8f, cam.Distance);
        Assert.Equal(new Vector3(40, 10, 0), cam.RotationOffset);
        _w.Step(25);
        // 25 frames of 10 ms are half of 0.5 s. The offset moves in a straight line between the
        // two vectors, not along an arc, so the midpoint is a plain Lerp.
        Near(Vector3.Lerp(start, end, 0.5f), cam.FollowOffset, 0.01f);
        // One frame more than the remaining 25, so rounding in the summed time cannot leave the
        // movement unfinished.
        _w.Step(26);
        Near(end, cam.FollowOffset);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Fact]
    public void A_second_follow_change_or_a_distance_write_ends_the_one_still_moving()
    {
        var cam = Make();
        cam.SetCameraFollow(10f, Vector3.Zero, 0f);
        cam.SetCameraFollow(20f, Vector3.Zero, 1f);
        _w.Step(10);
        // Replaces a one-second movement after 0.1 s. The 40 frames that follow cover its own 0.2
        // s twice.
        cam.SetCameraFollow(5f, new Vector3(0, 90, 0), 0.2f);
        _w.Step(40);
        Near(Turned(5f, 0f, 90f), cam.FollowOffset);

        cam.SetCameraFollow(30f, Vector3.Zero, 1f);
        _w.Step(10);
        cam.Distance = 3f;
        // 1.5 s is longer than the movement to 30 had left, so if it were still running it would
        // have overwritten the distance of 3.
        _w.Step(150);
        Assert.Equal(3f, cam.FollowOffset.Length(), 0.001f);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Fact]
    public void Following_makes_a_smoothing_point_under_the_target_or_uses_the_one_below_it()
    {
        var cam = Make();
        var hero = new SceneObject("hero");
        cam.StartFollow(hero.Transform);
        // Inactive children are included, so a second point cannot hide by being switched off.
        var made = Assert.Single(hero.GetComponentsInChildren<SmoothPoint>(includeInactive: true));
        Assert.Equal(VirtualCamera.SmoothPointName, made.SceneObject.Name);
        Assert.Same(hero.Transform, made.Transform.Parent);
        Assert.Same(made.Transform, cam.Follow);
        Assert.Same(made.Transform, cam.SelfVCamera.Follow);
        Assert.Same(made.Transform, cam.SelfVCamera.LookAt);

        var other = new SceneObject("monster");
        var chest = new SceneObject("ChestStable");
        chest.Transform.SetParent(other.Transform, false);
        var own = chest.AddComponent<SmoothPoint>();
        cam.StartFollow(other.Transform);
        Assert.Same(own.Transform, cam.Follow);
        // The point on the child was found and used, so no further one may have been made.
        Assert.Single(other.GetComponentsInChildren<SmoothPoint>(includeInactive: true));

        cam.StopFollow();
        Assert.Null(cam.Follow);
        Assert.Null(cam.SelfVCamera.Follow);
        Assert.Null(cam.SelfVCamera.LookAt);
        Assert.Throws<ArgumentNullException>(() => cam.StartFollow(null!));
    }

    [Fact]
    public void The_camera_follows_a_walking_character_from_behind_and_is_pulled_in_front_of_a_terrain_wall_but_not_an_obstacle()
    {
        // The brain is created first, so the camera's position can be read as the rig's final
        // result, collision included.
        var (brain, camera) = Brain();
        var cam = Make();
        cam.SetCameraFollow(10f, Vector3.Zero, 0f);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(0, 1, 0);
        cam.StartFollow(hero.Transform);
        // A wall across z = -20 on the terrain layer, an obstacle-layer wall across z = 15.
        CameraWorld.Box("terrain wall", new Vector3(0, 5, -20), new Vector3(100, 10, 1), _w.Terrain);
        // The obstacle layer is not in the collision mask, so this wall must have no effect on the
        // camera.
        CameraWorld.Box("obstacle wall", new Vector3(0, 5, 15), new Vector3(100, 10, 1), LayerMask.NameToLayer("Obstacle"));

        var seen = new List<(float HeroZ, float CameraZ)>();
        // The hero walks from 0 to -18 in steps of 0.5, towards the terrain wall, which also
        // stands on the side the camera is on.
        for (var z = 0f; z >= -18f; z -= 0.5f)
        {
            hero.Transform.Position = new Vector3(0, 1, z);
            _w.Step(2);
            seen.Add((z, camera.Transform.Position.Z));
            Assert.True(cam.IsLive);
            // Even when pulled forward, the camera must look straight at the followed point.
            Near(Vector3.Normalize(cam.Follow!.Position - camera.Transform.Position), camera.Transform.Forward, 1e-3f);
        }

        foreach (var (heroZ, cameraZ) in seen)
        {
            // Ten behind, unless that is inside or beyond the wall, whose near face is at z = -19.5.
            var expected = heroZ - 10f > -19.5f + 0.2f ? heroZ - 10f : -19.5f + 0.2f;
            // The camera stops 0.2 before the wall, at -19.3. With the hero at -9 it is still ten
            // behind, at -19; at -9.5 it would reach -19.5 and is held at -19.3.
            Assert.True(MathF.Abs(expected - cameraZ) < 0.05f, $"hero at z {heroZ}: camera at z {cameraZ}, expected {expected}");
        }

        // Turned round towards the obstacle-layer wall: the camera passes through it.
        cam.RotationOffset = new Vector3(0, 180, 0);
        hero.Transform.Position = new Vector3(0, 1, 10);
        _w.Step(2);
        // Ten beyond the hero at z = 10 gives 20, past the obstacle wall that ends at 15.5.
        Near(new Vector3(0, 1, 20), camera.Transform.Position, 0.01f);
        Assert.Same(cam.SelfVCamera, brain.ActiveCamera);
    }

    [Fact]
    public void An_unloaded_scene_stops_following()
    {
        var cam = Make();
        // The hero is made before "Stage" is loaded and does not belong to it, so following ends
        // because of the unload itself, not because the target was destroyed.
        cam.StartFollow(new SceneObject("hero").Transform);
        _w.WriteEmptyScene("Stage");
        _w.Load("Stage");
        // Loading a scene must leave the following alone; only the unload ends it.
        Assert.NotNull(cam.Follow);

        _w.Unload("Stage");
        Assert.Null(cam.Follow);
        Assert.Null(cam.SelfVCamera.Follow);
    }

    [Fact]
    public void With_automatic_refresh_the_settings_win_over_the_game_logic_in_the_next_frame()
    {
        var cam = Make();
        cam.Distance = 4f;
        // Without automatic refresh a frame leaves the written distance as it is, which the check
        // after the switch is measured against.
        _w.Step();
        Assert.Equal(4f, cam.Distance);

        _w.Settings.AutoRefreshSet = true;
        _w.Settings.camDistance = 9f;
        _w.Step();
        Assert.Equal(9f, cam.Distance);
        Near(new Vector3(0, 0, -9), cam.FollowOffset);
    }

    [Fact]
    public void Missing_rig_pieces_are_put_back_in_the_next_frame()
    {
        var cam = Make();
        // Differs from the default distance of 17, so a body rebuilt from defaults would not pass.
        cam.SetCameraFollow(6f, Vector3.Zero, 0f);
        EngineObject.DestroyImmediate(cam.SceneObject.GetComponent<FollowOffsetBody>()!);
        EngineObject.DestroyImmediate(cam.SceneObject.GetComponent<RigCollider>()!);
        _w.Step();

        var body = cam.SceneObject.GetComponent<FollowOffsetBody>();
        Assert.NotNull(body);
        // The new body takes its offset from the camera's kept distance and rotation, giving (0,
        // 0, -6).
        Near(new Vector3(0, 0, -6), body!.FollowOffset);
        Assert.Equal(2, cam.SelfVCamera.Extensions.Count);
        // The collider is added again later than the position offset but must be back in first
        // place.
        Assert.IsType<RigCollider>(cam.SelfVCamera.Extensions[0]);
    }

    [Fact]
    public void A_layer_the_table_lacks_adds_no_bit_to_the_collision_mask()
    {
        // An empty name removes the layer from the table. The lookup then finds nothing for it,
        // and the mask must skip it instead of shifting by an invalid index.
        LayerMask.SetLayerName(12, "");
        Assert.Equal(1 << 11, VirtualCamera.CollisionMask());
        LayerMask.SetLayerName(11, "");
        Assert.Equal(0, VirtualCamera.CollisionMask());
    }

    [Fact]
    public void Rotation_and_directions_read_back_what_was_written()
    {
        var cam = Make();
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0f);
        cam.Rotation = turn;
        // Forward is the negative z axis turned by the rotation.
        Near(Vector3.Transform(-Vector3.UnitZ, turn), cam.Forward);
        Assert.True(1f - MathF.Abs(Quaternion.Dot(turn, cam.Rotation)) < 1e-5f);

        // Each direction is checked right after it is written, because turning the camera for one
        // also moves the others.
        cam.Forward = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), cam.Forward);
        cam.Up = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), cam.Up);
        cam.Right = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), cam.Right);
    }
}
