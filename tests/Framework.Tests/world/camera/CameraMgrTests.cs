/*
 * Checks the static camera manager against scenes loaded into a headless world: its offset maths,
 * the roots and camera it builds on first use, the wait for a main camera, the brain blend and the
 * frame capture. xUnit makes one instance per test case, so the CameraWorld field resets the
 * manager before the case and Dispose resets it afterwards. Tests that need a camera go through
 * LoadMainCamera, which touches the manager, loads a scene and steps a few frames. The capture
 * tests then read the draws and blits recorded by the null render backend, or install FailingBlits
 * to force an error.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Tessel.R9.Framework.Tests.world.camera;

/// <summary>
/// The manager, audio and graphics backend are static state, so the classes of this collection must
/// not run in parallel with each other.
/// </summary>
[Collection("Static")]
public sealed class CameraMgrTests : IDisposable
{
    private readonly CameraWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cast holds only while the null backend is installed; after a test puts FailingBlits in
    /// its place, reading this throws.
    /// </summary>
    private static NullRenderBackend Device => (NullRenderBackend)Graphics.Backend;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Counts the running coroutines registered under the manager's label. A label that is not in
    /// the table counts as 0, so "no wait" and "never waited" read the same.
    /// </summary>
    private static int Waits => CoroutineManager.CoroutineLabelWithIds.TryGetValue("CameraMgr", out var ids) ? ids.Count : 0;

    /// <summary>Loads a scene with a main camera (the manager in use from before the load) and lets the manager find it.</summary>
    private Camera LoadMainCamera(string scene = "Stage", Vector3? at = null)
    {
        // Reading the property is enough to start the manager; the value itself is not needed.
        _ = CameraMgr.CurVirtualCamera;
        _w.WriteCameraScene(scene, at ?? new Vector3(10, 20, 30));
        _w.Load(scene);
        // The camera is picked up by stepping frames, not by the load call itself, so the
        // assertion below needs these steps first.
        _w.Step(3);
        Assert.NotNull(CameraMgr.MainCamera);
        return CameraMgr.MainCamera!;
    }

    /// <summary>rotation (radians), distance, the point.</summary>
    public static TheoryData<Vector3, float, Vector3> Rotations => new()
    {
        { Vector3.Zero, 10f, new(0, 0, -10) },
        { new(0, 0, 1.3f), 10f, new(0, 0, -10) },
        { new(MathF.PI / 2, 0, 0), 10f, new(0, 10, 0) },
        { new(0, MathF.PI / 2, 0), 10f, new(-10, 0, 0) },
        { new(MathF.PI / 2, MathF.PI / 2, 0), 4f, new(0, 4, 0) },
        { new(MathF.PI / 4, MathF.PI, 0), 2f, new(0, MathF.Sqrt(2), MathF.Sqrt(2)) },
        { new(0, 0, MathF.PI / 2), 0f, Vector3.Zero },
    };

    /// <summary>
    /// The point starts at (0, 0, -distance). For (π/4, π, 0) and distance 2 the x turn gives (0,
    /// √2, -√2), and the half turn about y then flips z to give (0, √2, √2). A turn about z alone
    /// leaves the point on its axis, as the second row shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_rotation_distance_turns_the_point_behind_about_x_then_y_then_z(Vector3 rotation, float distance, Vector3 expected) =>
        Near(expected, CameraMgr.SetRotationDistance(rotation, distance));

    [Fact]
    public void First_use_builds_the_kept_roots_and_the_hero_back_camera()
    {
        // This read comes first because it is the first use under test; the roots checked below
        // must exist as a result of it.
        var cam = CameraMgr.CurVirtualCamera;
        var root = CameraMgr.CameraCtrlRoot;
        Assert.Equal(CameraMgr.CameraCtrlRootName, root.Name);
        Assert.Equal(SceneManager.KeptSceneName, root.Scene.Name);
        Assert.Same(root.Transform, CameraMgr.VirtualCameraRoot.Transform.Parent);
        Assert.Equal(CameraMgr.VirtualCameraRootName, CameraMgr.VirtualCameraRoot.Name);
        Assert.Equal(LayerDefine.Scene, CameraMgr.VirtualCameraRoot.Layer);
        Assert.Same(cam, CameraMgr.Cameras[VirtualCameraType.HUD]);
        Assert.Equal(CameraMgr.HeroBackCameraName, cam.Name);
        Assert.Same(CameraMgr.VirtualCameraRoot.Transform, cam.Transform.Parent);
        Assert.Equal((1000, LayerDefine.Scene), (cam.SelfVCamera.Priority, cam.Layer));
        Assert.NotNull(Engine.Assets.Shader.Find(CameraShaders.Blur));
    }

    [Fact]
    public void A_main_camera_that_appears_later_gets_the_listener_and_one_brain_and_the_rig_takes_over_where_it_stands()
    {
        // Audio is started before the camera exists, so the listener has to move to the camera
        // when it turns up.
        AudioManager.Init();
        _w.WriteEmptyScene("Empty");
        _w.Load("Empty");
        _w.Step(5);
        Assert.Null(CameraMgr.MainCamera);
        Assert.True(CameraMgr.IsWaitingForMainCamera);

        var at = new Vector3(10, 20, 30);
        var camera = LoadMainCamera("Stage", at);
        var start = camera.Transform.Rotation;
        Assert.False(CameraMgr.IsWaitingForMainCamera);
        Assert.Equal(0, camera.EventMask);
        // The null-conditional turns a missing listener into a failed comparison instead of a null
        // reference error.
        Assert.Same(camera.SceneObject, AudioManager.CurrentListener?.SceneObject);
        var brain = Assert.Single(camera.SceneObject.GetComponents<RigBrain>());
        Assert.Same(brain, CameraMgr.MainCameraBrain);
        Assert.Equal(RigUpdateMethod.LateUpdate, brain.UpdateMethod);
        Assert.Same(CameraMgr.CurVirtualCamera.SelfVCamera, brain.ActiveCamera);

        // Further frames let the brain drive the camera. If the rig did not start from the
        // camera's own pose, the picture would jump away from the stored position here.
        _w.Step(10);
        Near(at, camera.Transform.Position);
        Near(at, CameraMgr.CurVirtualCamera.Transform.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(1f - MathF.Abs(Quaternion.Dot(start, camera.Transform.Rotation)) < 1e-5f);
        Assert.True(CameraMgr.CurVirtualCamera.IsLive);
    }

    [Fact]
    public void Loads_with_the_main_camera_alive_start_no_wait_and_loads_during_a_wait_share_it()
    {
        LoadMainCamera();
        _w.WriteEmptyScene("A");
        _w.WriteEmptyScene("B");
        _w.Load("A");
        _w.Load("B");
        // Loads are additive, so the camera of "Stage" is still alive and neither load has
        // anything to wait for.
        Assert.Equal(0, Waits);
        Assert.False(CameraMgr.IsWaitingForMainCamera);

        // Unloading the scene destroys its camera, and the manager must then report neither camera
        // nor brain.
        _w.Unload("Stage");
        Assert.Null(CameraMgr.MainCamera);
        Assert.Null(CameraMgr.MainCameraBrain);
        _w.WriteEmptyScene("C");
        _w.WriteEmptyScene("D");
        _w.Load("C");
        _w.Load("D");
        // Two loads without a camera must leave one coroutine, not one for each load.
        Assert.Equal(1, Waits);

        var next = LoadMainCamera("Next");
        Assert.Equal("Next", next.SceneObject.Scene.Name);
        Assert.Equal(0, Waits);
    }

    [Fact]
    public void The_wait_for_a_main_camera_gives_up_with_an_error_and_the_next_load_looks_again()
    {
        _ = CameraMgr.CurVirtualCamera;
        Assert.True(CameraMgr.IsWaitingForMainCamera);
        // Twenty frames of one second stay below the limit of 30 seconds named in the error; the
        // twenty after them reach 40 and pass it.
        _w.W.Host.Step(20, 1f);
        Assert.True(CameraMgr.IsWaitingForMainCamera);
        _w.W.Host.Step(20, 1f);
        Assert.False(CameraMgr.IsWaitingForMainCamera);
        Assert.Contains(_w.W.Errors, e => e.Contains(Camera.MainCameraTag) && e.Contains("30"));

        // The helper asserts that a camera was found, so this call is itself the check that a new
        // search starts after giving up.
        LoadMainCamera();
    }

    [Fact]
    public void The_brain_blend_is_set_once_there_is_a_brain()
    {
        // There is no brain yet, so this call only has to pass without throwing. The values are
        // checked after the load, with a different time.
        CameraMgr.SetMainCameraBrainBlendToCut(false, 3f);
        LoadMainCamera();
        CameraMgr.SetMainCameraBrainBlendToCut(false, 0.75f);
        Assert.Equal(new RigBlend(RigBlendStyle.EaseInOut, 0.75f), CameraMgr.MainCameraBrain!.DefaultBlend);
        CameraMgr.SetMainCameraBrainBlendToCut(true, 5f);
        Assert.True(CameraMgr.MainCameraBrain!.DefaultBlend.IsCut);
    }

    [Fact]
    public void Without_any_camera_a_capture_is_refused_with_the_error()
    {
        Assert.Null(CameraMgr.GetCameraFrame(null, false, -1, 0, 0));
        Assert.Contains(_w.W.Errors, e => e.Contains(CameraMgr.NoMainCameraMessage));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    /// <summary>main camera or another, blur, layer argument, width, height, expected size (0: the screen's), mask drawn with.</summary>
    public static TheoryData<bool, bool, int, int, int, int, int> Captures => new()
    {
        { true, false, -1, 0, 0, 0, -1 },
        { false, false, 0, 64, 64, 64, 0 },
        { false, false, 0b101, 32, -1, 32, 0b101 },
        { true, true, -1, 48, 27, 48, -1 },
        { false, true, 1 << 17, 16, 16, 16, 1 << 17 },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void A_capture_draws_once_into_a_texture_for_the_caller_and_leaves_the_camera_as_it_was(bool main, bool blur, int layer, int width, int height, int expectedWidth, int drawnMask)
    {
        var camera = LoadMainCamera();
        var other = new SceneObject("other", typeof(Camera)).GetComponent<Camera>()!;
        var own = new RenderTexture(8, 8);
        other.TargetTexture = own;
        // A target and a mask of its own make a missed restore visible on this camera.
        other.CullingMask = 0b1111;
        var shot = main ? camera : other;
        var before = (shot.CullingMask, shot.TargetTexture);
        // Frames stepped during the load may have recorded draws too; clearing leaves just those
        // of the capture.
        Device.Draws.Clear();
        Device.Blits.Clear();

        var frame = CameraMgr.GetCameraFrame(main ? null : other, blur, layer, width, height);

        Assert.NotNull(frame);
        Assert.Equal(expectedWidth == 0 ? Application.ScreenWidth : expectedWidth, frame!.Width);
        // Zero and negative sizes both fall back to the screen, each side by itself: 32 by -1
        // gives a width of 32 and the screen's height.
        Assert.Equal(height > 0 ? height : Application.ScreenHeight, frame.Height);
        var draw = Assert.Single(Device.Draws);
        Assert.Same(shot, draw.Camera);
        // A layer argument of -1 keeps the camera's own mask. Any other value replaces it for the
        // draw, including 0, which is a real, empty mask.
        Assert.Equal(drawnMask == -1 ? before.CullingMask : drawnMask, draw.CullingMask);
        Assert.Equal(before, (shot.CullingMask, shot.TargetTexture));
        // With blur there is also the texture the camera was drawn into. It must have been given
        // back by now, leaving only the one handed to the caller.
        Assert.Equal(1, RenderTexture.TemporariesInUse);
        if (blur)
        {
            var pass = Assert.Single(Device.Blits);
            Assert.Same(draw.Target, pass.Source);
            Assert.Same(frame, pass.Destination);
            Assert.Equal(CameraShaders.Blur, pass.Material!.Shader!.Name);
            // The blurred result is only the target of a blit and carries no depth, while a frame
            // the camera draws into directly needs the 24 bits checked in the other branch.
            Assert.Equal(0, frame.Depth);
        }
        else
        {
            Assert.Same(frame, draw.Target);
            Assert.Equal(24, frame.Depth);
        }

        // The caller owns the returned frame and has to release it, or it stays in the count of
        // temporaries.
        RenderTexture.ReleaseTemporary(frame);
    }

    [Fact]
    public void A_blur_that_fails_gives_none_takes_no_texture_and_leaves_the_camera_as_it_was()
    {
        var camera = LoadMainCamera();
        // Swapped in only after the camera was found, so just the capture meets the failing
        // backend.
        Graphics.Backend = new FailingBlits();
        // Differs from the layer argument 0 below, so a mask left unrestored after the exception
        // would show.
        camera.CullingMask = 0b11;

        Assert.Null(CameraMgr.GetCameraFrame(null, true, 0, 32, 32));
        Assert.Equal((0b11, (RenderTexture?)null), (camera.CullingMask, camera.TargetTexture));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Contains(_w.W.Errors, e => e.Contains("no blits today"));
    }

    /// <summary>
    /// Forwards camera draws and throws on blits, so a blurred capture fails midway, after the
    /// camera's mask and target have been changed.
    /// </summary>
    private sealed class FailingBlits : IRenderBackend
    {
        private readonly NullRenderBackend _inner = new();

        public void DrawCamera(Camera camera, RenderTexture? target) => _inner.DrawCamera(camera, target);

        public void Blit(RenderTexture? source, RenderTexture? destination, Engine.Assets.Material? material, int pass) =>
            throw new InvalidOperationException("no blits today");

        public void BlitTexture(Engine.Assets.Texture source, RenderTexture? destination, Engine.Assets.Material? material, int pass) =>
            throw new InvalidOperationException("no blits today");

        public void DrawQuad(RenderTexture? destination, Engine.Assets.Material material, int pass, ReadOnlySpan<QuadVertex> vertices) =>
            _inner.DrawQuad(destination, material, pass, vertices);

        public void Release(RenderTexture texture) => _inner.Release(texture);
    }
}
