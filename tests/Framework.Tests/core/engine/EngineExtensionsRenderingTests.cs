/*
 * Checks extension methods for layers, cameras, texture copies, transforms, picture cropping and
 * curves, along with the shared materials that the copies use. Tests that render go through
 * Device, a backend that lists the copies it was asked for and calls a hook on each draw, so a
 * test can inspect a copy or make a draw fail. EngineWorld is created for each test and collects
 * the logged errors and warnings. The canvas hook, the shader registry and the count of temporary
 * textures are static, so the class belongs to a collection whose tests do not run in parallel
 * with each other.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.core.engine;

[Collection("Static")]
public sealed class EngineExtensionsRenderingTests : IDisposable
{
    private readonly EngineWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cast throws if a different backend is active, so a test using it fails at once instead
    /// of checking nothing.
    /// </summary>
    private static NullRenderBackend Device => (NullRenderBackend)Graphics.Backend;

    /// <summary>
    /// An empty marker: SetLayerRecursive is given only its type and looks for objects that carry
    /// it.
    /// </summary>
    private sealed class Shield : Component
    {
    }

    [Fact]
    public void SetLayerRecursive_sets_the_start_object_always_and_stops_below_a_shielding_descendant()
    {
        var root = new SceneObject("root");
        root.AddComponent<Shield>();
        var child = new SceneObject("child").Transform;
        child.SetParent(root.Transform);
        var grandchild = new SceneObject("grandchild") { Layer = 2 };
        grandchild.AddComponent<Shield>();
        grandchild.Transform.SetParent(child);
        var below = new SceneObject("below") { Layer = 2 };
        below.Transform.SetParent(grandchild.Transform);

        // The root gets 7 although it carries the shield, and so does the child. The grandchild's
        // shield keeps both it and the object below at 2, even though that last one has no shield
        // of its own.
        root.SetLayerRecursive(7, typeof(Shield));

        Assert.Equal((7, 7, 2, 2), (root.Layer, child.SceneObject.Layer, grandchild.Layer, below.Layer));
        // Without a shield type nothing stops the walk, so 9 reaches the lowest object.
        root.SetLayerRecursive(9, null);
        Assert.Equal(9, below.Layer);
    }

    [Fact]
    public void Culling_sets_and_clears_the_bit_of_a_layer_modulo_32()
    {
        var camera = new SceneObject("c", typeof(Camera)).GetComponent<Camera>()!;
        camera.CullingMask = 0;
        camera.Culling(3, true);
        // 35 modulo 32 is 3, so this sets the bit that is already set and the mask stays 8.
        camera.Culling(35, true);
        Assert.Equal(1 << 3, camera.CullingMask);
        camera.Culling(3, false);
        Assert.Equal(0, camera.CullingMask);
    }

    [Fact]
    public void Render_with_the_shield_draws_without_the_canvas_hook_and_puts_it_back_also_when_the_draw_fails()
    {
        var camera = new SceneObject("c", typeof(Camera)).GetComponent<Camera>()!;
        var rebuilds = 0;
        Action hook = () => rebuilds++;
        Canvas.WillRenderCanvases = hook;
        // Starts out as the hook and not as null, so the null check below also proves that the
        // draw took place.
        Action? duringDraw = hook;
        Device.OnDraw = _ =>
        {
            duringDraw = Canvas.WillRenderCanvases;
            // Failing inside the draw tests that the hook is put back on the error path too.
            // Render logs the exception and does not pass it on, which is why the calls below need
            // no catch.
            throw new InvalidOperationException("draw failed");
        };

        camera.Render(true);

        Assert.Null(duringDraw);
        Assert.Same(hook, Canvas.WillRenderCanvases);
        Assert.Equal(0, rebuilds);
        camera.Render(false);
        // Only the unshielded call ran the hook, while both draws failed and logged an error.
        Assert.Equal(1, rebuilds);
        Assert.Equal(2, _w.Errors.Count(e => e.Contains("draw failed")));
    }

    [Fact]
    public void RenderWithShader_copies_through_the_shared_material_into_a_depthless_temporary()
    {
        Shader.RegisterBuiltIn("Hidden/Blur");
        var source = new RenderTexture(200, 100);

        var result = source.RenderWithShader("Hidden/Blur", 0);
        // A second copy with the same shader, to show that the material is reused and not made
        // anew.
        var again = source.RenderWithShader("Hidden/Blur", 0);

        Assert.Equal((200, 100, 0, true), (result.Width, result.Height, result.Depth, result.IsTemporary));
        var blit = Device.Blits[0];
        Assert.Equal((source, result, "Hidden/Blur", 0), (blit.Source!, blit.Destination!, blit.Material!.Shader!.Name, blit.Pass));
        Assert.Same(blit.Material, Device.Blits[1].Material);
        // The caller owns the returned texture and must release it, or the count of temporaries
        // never returns to zero.
        RenderTexture.ReleaseTemporary(result);
        RenderTexture.ReleaseTemporary(again);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void RenderWithShader_of_an_unknown_shader_reports_it_and_copies_the_source_unchanged()
    {
        var source = new RenderTexture(64, 64);
        var result = source.RenderWithShader("Hidden/Missing", 0);
        // The copy still takes place, only without a material, so the caller gets a usable texture
        // that must be released as usual.
        Assert.Null(Device.Blits.Single().Material);
        Assert.Contains(_w.Errors, e => e.Contains("Hidden/Missing"));
        RenderTexture.ReleaseTemporary(result);
    }

    [Fact]
    public void A_shared_material_is_made_once_the_shader_exists_and_kept_from_then_on()
    {
        // The failed lookup must not be remembered, or the shader registered next would never be
        // found.
        Assert.Null(ShareMaterials.Get("Later"));
        Shader.RegisterBuiltIn("Later");
        var made = ShareMaterials.Get("Later");
        Assert.NotNull(made);
        Assert.Same(made, ShareMaterials.Get("Later"));
    }

    [Fact]
    public void Attach_forms_keep_local_values_world_rotation_or_make_the_world_scale_one()
    {
        var parent = new SceneObject("parent").Transform;
        // The parent is scaled and turned so that local and world values differ and each form of
        // Attach gives a distinct result.
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var flat = new SceneObject("flat").Transform;
        flat.SetParent(parent, false);
        flat.LocalScale = new Vector3(0, 2, 2);

        var plain = new SceneObject("plain").Transform;
        plain.LocalPosition = new Vector3(1, 0, 0);
        plain.Attach(parent);
        Assert.Equal(new Vector3(1, 0, 0), plain.LocalPosition);
        Assert.Same(parent, plain.Parent);

        var turned = new SceneObject("turned").Transform;
        turned.Attach(parent, keepWorldDir: true);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // its absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, turned.Rotation)) > 0.9999f);

        var unit = new SceneObject("unit").Transform;
        unit.Attach(parent, false, scaleOne: true);
        // Under a parent scaled by 2, a world scale of one needs a local scale of 1 / 2 = 0.5.
        Assert.Equal(new Vector3(0.5f), unit.LocalScale);

        var reset = new SceneObject("reset").Transform;
        reset.LocalScale = new Vector3(3);
        reset.Attach(parent, false, scaleOne: false);
        Assert.Equal(Vector3.One, reset.LocalScale);

        // Under a parent flat on one axis no local scale undoes it; that axis gets 1 instead of an infinite scale.
        var onFlat = new SceneObject("onFlat").Transform;
        // The flat object has scale (0, 2, 2) under a parent scaled by 2, so its world scale is
        // (0, 4, 4) and y and z need 1 / 4 = 0.25.
        onFlat.Attach(flat, false, scaleOne: true);
        Assert.Equal(new Vector3(1f, 0.25f, 0.25f), onFlat.LocalScale);

        var gone = new SceneObject("gone").Transform;
        EngineObject.DestroyImmediate(gone.SceneObject);
        // A destroyed parent is ignored, and the object stays where it was attached.
        plain.Attach(gone);
        Assert.Same(parent, plain.Parent);
    }

    /// <summary>
    /// The blend factor is clamped to 0..1, so -1 acts as 0 and 2 acts as 1.
    /// </summary>
    public static TheoryData<float, float> Blends => new() { { -1f, 0f }, { 0.25f, 0.25f }, { 2f, 1f } };

    [Theory]
    [MemberData(nameof(Blends))]
    public void ApplyLocal_and_LerpLocal_blend_scale_position_and_rotation_clamped(float blending, float expected)
    {
        var m1 = new BakedKinetData.TransformData { pos = Vector3.Zero, scale = Vector3.One, rotation = Quaternion.Identity };
        var m2 = new BakedKinetData.TransformData { pos = new Vector3(4, 0, 0), scale = new Vector3(3), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) };
        var t = new SceneObject("t").Transform;

        t.ApplyLocal(ref m1, ref m2, blending);

        // At 0.25 the position is 4 * 0.25 = 1 and the scale 1 + 2 * 0.25 = 1.5.
        Assert.Equal(4 * expected, t.LocalPosition.X, 4);
        Assert.Equal(1 + 2 * expected, t.LocalScale.X, 4);
        Assert.Equal(Quaternion.Lerp(m1.rotation, m2.rotation, expected), t.LocalRotation);

        // LerpLocal blends from the transform's current values, so the position goes back to zero
        // to make the same expectation hold.
        t.LocalPosition = Vector3.Zero;
        t.LerpLocal(ref m2, blending);
        Assert.Equal(4 * expected, t.LocalPosition.X, 4);
    }

    [Fact]
    public void InitLocal_and_SetLocal_set_what_they_are_given()
    {
        var t = new SceneObject("t").Transform;
        // The entries are position, Euler angles in degrees and scale, in that order; the fourth
        // is ignored.
        t.SetLocal(new[] { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2), new Vector3(9, 9, 9) });
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), t.LocalScale);
        // An empty list changes nothing, so the earlier position remains.
        t.SetLocal(new List<Vector3>());
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        t.SetLocalPositionY(7);
        Assert.Equal(new Vector3(1, 7, 3), t.LocalPosition);
        t.InitLocal();
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (t.LocalPosition, t.LocalScale, t.Rotation));
    }

    [Fact]
    public void ClipBySceneArch_follows_the_point_vertically_and_refuses_the_horizontal_axis()
    {
        var camera = new SceneObject("c", typeof(Camera)).GetComponent<Camera>()!;
        // The target texture fixes the picture at 400 by 200, so the expected crop does not depend
        // on a screen.
        camera.TargetTexture = new RenderTexture(400, 200);
        camera.Transform.Position = new Vector3(0, 0, 10);
        var image = new SceneObject("img", typeof(RectTransform), typeof(RawImage)).GetComponent<RawImage>()!;

        image.ClipBySceneArch(camera, 100, 100, 0.2f, 0.8f, Vector3.Zero, 0.5f, Axis.Vertical);

        // The point is in the middle (x = 200 of 400); a square cut of a 2:1 picture is half its width.
        Assert.Equal(new Rect(0.5f - 0.5f * 0.5f, 0f, 0.5f, 1f), image.UvRect);
        var ex = Assert.Throws<NotImplementedException>(() => image.ClipBySceneArch(camera, 1, 1, 0, 0, Vector3.Zero, 0, Axis.Horizontal));
        // The message says that fitting to the width is not implemented yet; its exact text is
        // pinned here.
        Assert.Equal("尚未实现宽度适配", ex.Message);
    }

    [Fact]
    public void The_time_of_a_curve_is_that_of_its_last_key()
    {
        // An extension method can be called on null, and both a null curve and one without keys
        // count as 0 long.
        Assert.Equal(0f, ((AnimationCurve?)null).Time());
        Assert.Equal(0f, new AnimationCurve().Time());
        Assert.Equal(2.5f, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(2.5f, 0f)).Time());
    }

    [Fact]
    public void SetPauseGame_only_warns()
    {
        EngineExtensions.SetPauseGame(true);
        // The warning says that pausing the game is not supported yet.
        Assert.Contains(_w.Warnings, w => w.Contains("暂未支持暂停游戏"));
    }
}
