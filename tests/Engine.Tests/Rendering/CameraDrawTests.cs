/*
 * Tests which renderers a camera draws, in which order cameras draw, where the picture goes, and
 * what happens when a draw or an image effect fails. RenderScene sets up boxes and cameras, and
 * its device records draws and blits, which the tests then read. Camera.Render draws one camera
 * whether or not it is enabled, while Graphics.RenderAllCameras draws the enabled ones from low
 * depth to high. Records add up from one render to the next, so Draws.Single() holds only while
 * there has been exactly one draw.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class CameraDrawTests : EngineTest
{
    /// <summary>Culling masks against boxes on layers 0, 3 and 8, with the boxes each draw must see.</summary>
    public static TheoryData<string, int, string[]> Masks => new()
    {
        { "everything", -1, ["L0", "L3", "L8"] },
        { "nothing", 0, [] },
        { "layer 3 only", 1 << 3, ["L3"] },
        { "all but layer 0", ~1, ["L3", "L8"] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_camera_draws_the_renderers_on_the_layers_of_its_culling_mask(string maskCase, int mask, string[] expected)
    {
        _ = maskCase;
        RenderScene.Box("L0", 0);
        RenderScene.Box("L3", 3);
        RenderScene.Box("L8", 8);
        var camera = RenderScene.Camera();
        // Bit n of the mask stands for layer n: 1 << 3 keeps only layer 3, ~1 clears bit 0 and so
        // hides only layer 0, and -1 has all bits set.
        camera.CullingMask = mask;

        camera.Render();

        // A camera that sees nothing still makes one draw, with an empty renderer list.
        var draw = Assert.Single(RenderScene.Device.Draws);
        Assert.Equal(expected, draw.Renderers.Select(r => r.Name));
    }

    [Fact]
    public void Disabled_inactive_and_meshless_renderers_are_not_drawn()
    {
        RenderScene.Box("shown");
        RenderScene.Box("disabled").Enabled = false;
        RenderScene.Box("inactive").SceneObject.SetActive(false);
        var parent = new SceneObject("parent");
        // The box itself stays active, so only its parent's state can hide it.
        RenderScene.Box("under inactive").Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The renderer is still enabled here; a missing mesh must lead to a skip and not to a
        // failing draw.
        RenderScene.Box("no mesh").SceneObject.GetComponent<MeshFilter>()!.SharedMesh = null;
        // Destroyed at once, because no frame runs between here and the draw.
        EngineObject.DestroyImmediate(RenderScene.Box("destroyed").SceneObject);

        RenderScene.Camera().Render();

        Assert.Equal(["shown"], RenderScene.Device.Draws.Single().Renderers.Select(r => r.Name));
    }

    [Fact]
    public void A_frame_draws_the_cameras_that_are_on_by_depth_and_render_draws_a_disabled_one_once()
    {
        // Created before the cameras of lower depth, so that creation order cannot pass for depth
        // order.
        var late = RenderScene.Camera("late", 5f);
        RenderScene.Camera("early", -2f);
        RenderScene.Camera("middle", 0f);
        RenderScene.Camera("off", 1f).Enabled = false;

        Graphics.RenderAllCameras();
        Assert.Equal(["early", "middle", "late"], RenderScene.Device.Draws.Select(d => d.Camera.Name));

        // Otherwise the three draws of the first pass would still be in the list compared below.
        RenderScene.Device.Draws.Clear();
        late.SceneObject.GetComponent<Camera>()!.Enabled = false;
        late.Render();
        Assert.Equal(["late"], RenderScene.Device.Draws.Select(d => d.Camera.Name));
    }

    [Fact]
    public void A_camera_draws_into_its_target_texture_and_keeps_a_depth_texture_of_that_size_when_asked()
    {
        var camera = RenderScene.Camera();
        var target = new RenderTexture(320, 200);
        camera.TargetTexture = target;
        camera.DepthTextureMode = DepthTextureMode.Depth;

        camera.Render();

        Assert.Same(target, RenderScene.Device.Draws.Single().Target);
        Assert.True(target.IsCreated);
        Assert.NotNull(camera.DepthTexture);
        // The size follows the target texture and not the screen.
        Assert.Equal((320, 200, RenderTextureFormat.Depth), (camera.DepthTexture!.Width, camera.DepthTexture.Height, camera.DepthTexture.Format));
        camera.DepthTextureMode = DepthTextureMode.None;
        // The texture is still held after the mode changes, and only the next render lets go of
        // it. The reference is taken now because the property is null afterwards.
        var depth = camera.DepthTexture;
        camera.Render();
        Assert.Null(camera.DepthTexture);
        Assert.True(depth.IsDestroyed);
    }

    [Fact]
    public void The_canvas_hook_runs_before_each_draw()
    {
        var order = new List<string>();
        // Assignment replaces any handler set earlier, so only this one runs.
        Canvas.WillRenderCanvases = () => order.Add("canvases");
        RenderScene.Device.OnDraw = _ => order.Add("draw");
        RenderScene.Camera().Render();
        Assert.Equal(["canvases", "draw"], order);
    }

    [Fact]
    public void A_failing_draw_is_logged_and_the_next_camera_still_draws()
    {
        RenderScene.Camera("broken", 0f);
        RenderScene.Camera("fine", 1f);
        // Throws only for the camera that comes first by depth, so the second one shows whether
        // the loop goes on after a failure.
        RenderScene.Device.OnDraw = c =>
        {
            if (c.Name == "broken")
                throw new InvalidOperationException("device lost");
        };

        Graphics.RenderAllCameras();

        // The broken camera leaves an error line but no draw record.
        Assert.Equal(["fine"], RenderScene.Device.Draws.Select(d => d.Camera.Name));
        Assert.Contains(Errors, e => e.Contains("device lost"));
    }

    /// <summary>
    /// An effect that passes its input on and notes which textures it was given. With Fails set it
    /// is noted first and then throws, so it counts as a call but makes no blit of its own.
    /// </summary>
    private sealed class Effect : Behaviour, IImageEffect
    {
        /// <summary>
        /// Static, so the effects of a camera share one list in running order. It also outlives a
        /// test, so it must be cleared before use.
        /// </summary>
        public static readonly List<(string Name, RenderTexture Source, RenderTexture? Destination)> Calls = new();

        public bool Fails { get; set; }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((SceneObject.Name + "#" + Calls.Count, source, destination));
            if (Fails)
                throw new InvalidOperationException("effect failed");
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void Image_effects_chain_through_temporary_textures_into_the_target_and_give_them_back()
    {
        Effect.Calls.Clear();
        var camera = RenderScene.Camera();
        var target = new RenderTexture(64, 32);
        camera.TargetTexture = target;
        // Effects run in the order they are added: this one copies, the next one throws, and the
        // third is disabled and must be skipped.
        camera.SceneObject.AddComponent<Effect>();
        camera.SceneObject.AddComponent<Effect>().Fails = true;
        camera.SceneObject.AddComponent<Effect>().Enabled = false;

        camera.Render();

        var draw = RenderScene.Device.Draws.Single();
        // The picture goes from the camera to a temporary texture, through the first effect to an
        // intermediate one, and through the second effect to the target.
        Assert.NotSame(target, draw.Target);
        Assert.True(draw.Target!.IsTemporary);
        Assert.Equal(2, Effect.Calls.Count);
        Assert.Same(draw.Target, Effect.Calls[0].Source);
        Assert.Same(Effect.Calls[0].Destination, Effect.Calls[1].Source);
        // The disabled effect must not count as the last in the chain, or this one would write to
        // a temporary texture and the target would stay empty.
        Assert.Same(target, Effect.Calls[1].Destination);
        // The failing effect is logged and its input copied on, so the target still gets the picture.
        Assert.Contains(Errors, e => e.Contains("effect failed"));
        Assert.Equal(target, RenderScene.Device.Blits[^1].Destination);
        // Must be zero even though an effect threw, so the failing path has to return its textures
        // too.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Same(target, camera.TargetTexture);
    }

    [Fact]
    public void A_blit_through_a_pass_the_shader_lacks_is_refused()
    {
        var material = new Material(Shader.Find(Shader.Standard)!);
        // Pass 3 lies beyond the single pass that the message reports for the standard shader.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(null, null, material, 3));
        Assert.Contains("1 passes", ex.Message);
    }

    [Fact]
    public void The_null_device_keeps_only_its_latest_records()
    {
        var camera = RenderScene.Camera();
        // Ten draws beyond the limit force the device to drop old records at least once.
        for (var i = 0; i < NullRenderBackend.MaxRecords + 10; i++)
            camera.Render();
        // The lower bound leaves the device free to drop up to half its records in one go, so the
        // exact count is not fixed.
        Assert.InRange(RenderScene.Device.Draws.Count, NullRenderBackend.MaxRecords / 2, NullRenderBackend.MaxRecords);
    }
}
