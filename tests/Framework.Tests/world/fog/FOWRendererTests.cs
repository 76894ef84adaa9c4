/*
 * Checks how the fog is drawn over a camera picture by reading the calls that a recording render
 * backend collects. A frame goes through RenderFogOfWar: the mask is blurred at half size where a
 * blur material exists, the result is drawn into the minimap mask and bound to the fog material,
 * and a quad with the camera's corner rays puts the fog over the source picture. When the fog
 * material is missing or its shader failed, the source is copied unchanged instead. Other tests
 * cover the projection, the corner rays, the material values and what Release frees. A small
 * camera effect at the end runs the same path from a real camera render.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Engine.Rendering;
using Tessel.R9.Framework.Tests.core.engine;
using Color = Engine.Color;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Tessel.R9.Framework.Tests.world.fog;

[Collection("Static")]
public sealed class FOWRendererTests : IDisposable
{
    private static readonly Color Fog = new(0.11f, 0.11f, 0.11f, 0.329f);
    private static readonly Vector3 Centre = new(100f, 0.75f, 100f);
    /// <summary>
    /// A new test object is built for each test, so each gets its own world. Field initialisers run
    /// before the constructor body, so the world is up when the shaders are registered.
    /// </summary>
    private readonly EngineWorld _w = new();

    public FOWRendererTests() => FogShaders.Register();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read from Graphics at each use, because a stored reference could belong to the world of an
    /// earlier test.
    /// </summary>
    private static NullRenderBackend Device => (NullRenderBackend)Graphics.Backend;

    /// <summary>
    /// The defaults give a renderer with all three materials; a flag set to false passes a null
    /// shader, which is how a missing one reaches the constructor.
    /// </summary>
    private static FOWRenderer Make(float blurOffset = 0.005f, int iterations = 2, bool blur = true, bool miniMap = true) =>
        new(Shader.Find(FogShaders.Effect), blur ? Shader.Find(FogShaders.Blur) : null, miniMap ? Shader.Find(FogShaders.MiniMap) : null,
            Centre, 200f, 200f, Fog, blurOffset, iterations);

    /// <summary>
    /// Four zero bytes per texel are enough here, since the tests follow the mask's identity and
    /// size through the draw calls and not its content.
    /// </summary>
    private static Texture Mask(int width = 120, int height = 120) => new("mask", new DecodedImage(width, height, new byte[width * height * 4]));

    /// <summary>
    /// The camera stands 30 up and 40 back from the middle of the fog rectangle and looks at it, so
    /// it has a tilted view and a target of its own.
    /// </summary>
    private static Camera Camera()
    {
        var camera = new SceneObject("fog camera", typeof(Camera)).GetComponent<Camera>()!;
        camera.TargetTexture = new RenderTexture(320, 180);
        camera.Transform.Position = new Vector3(100f, 30f, 60f);
        camera.Transform.LookAt(new Vector3(100f, 0f, 100f));
        return camera;
    }

    public static TheoryData<string, string, object> MaterialValues => new()
    {
        { "fog", FOWRenderer.BlurOffsetProperty, 0.005f },
        { "fog", FOWRenderer.FogColorProperty, Fog },
        { "fog", FOWRenderer.WorldToProjectorProperty, FOWRenderer.ProjectorMatrix(Centre, 200f, 200f) },
        { "fog", FOWRenderer.MixValueProperty, 0.25f },
        { "blur", FOWRenderer.OffsetProperty, 0.005f },
        { "minimap", FOWRenderer.FogColorProperty, Fog },
        { "minimap", FOWRenderer.MixValueProperty, 0.25f },
    };

    /// <summary>
    /// The fade is set after construction and must reach both the fog and the minimap material; the
    /// blur material only has its offset to check.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaterialValues))]
    public void Each_material_gets_its_values_at_construction_and_the_fade_later(string which, string property, object expected)
    {
        var renderer = Make();
        renderer.SetFogFade(0.25f);
        var material = which switch { "fog" => renderer.FogMaterial, "blur" => renderer.BlurMaterial, _ => renderer.MiniMapMaterial };
        // The type of the expected value picks the getter, so a new row needs a float, a colour or
        // a matrix.
        object actual = expected switch
        {
            float => material!.GetFloat(property),
            Color => material!.GetColor(property),
            _ => material!.GetMatrix(property),
        };
        Assert.Equal(expected, actual);
    }

    public static TheoryData<string, float, int, bool, bool, bool, bool> Materials => new()
    {
        { "all three", 0.005f, 2, true, true, true, true },
        { "no blur offset", 0f, 2, true, true, false, true },
        { "no blur passes", 0.005f, 0, true, true, false, true },
        { "no blur shader", 0.005f, 2, false, true, false, true },
        { "no minimap shader", 0.005f, 2, true, false, true, false },
    };

    /// <summary>
    /// Blurring needs a shader, a non-zero offset and at least one iteration; lacking one of them
    /// drops the material, while the iteration count is still kept as given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Materials))]
    public void The_blur_and_minimap_materials_exist_only_when_they_can_work(string name, float offset, int iterations, bool blurShader, bool miniMapShader, bool hasBlur, bool hasMiniMap)
    {
        // The name only labels the row in the test output; the discard counts as its use.
        _ = name;
        var renderer = Make(offset, iterations, blurShader, miniMapShader);
        Assert.NotNull(renderer.FogMaterial);
        Assert.Equal((hasBlur, hasMiniMap), (renderer.BlurMaterial is not null, renderer.MiniMapMaterial is not null));
        Assert.Equal(iterations, renderer.BlurInteration);
    }

    public static TheoryData<Vector3, float, float, Vector3, Vector2> Projections => new()
    {
        { Centre, 200f, 200f, new Vector3(0f, 3f, 0f), new Vector2(0f, 0f) },
        { Centre, 200f, 200f, new Vector3(200f, -1f, 200f), new Vector2(1f, 1f) },
        { Centre, 200f, 200f, new Vector3(200f, 0f, 0f), new Vector2(1f, 0f) },
        { Centre, 200f, 200f, new Vector3(100f, 9f, 100f), new Vector2(0.5f, 0.5f) },
        { new Vector3(-30f, 2f, 50f), 40f, 10f, new Vector3(-50f, 0f, 45f), new Vector2(0f, 0f) },
        { new Vector3(-30f, 2f, 50f), 40f, 10f, new Vector3(-10f, 0f, 55f), new Vector2(1f, 1f) },
        { new Vector3(-30f, 2f, 50f), 40f, 10f, new Vector3(-60f, 0f, 60f), new Vector2(-0.25f, 1.5f) },
    };

    /// <summary>
    /// u is (x - left edge) / width and v the same along z. In the last row the rectangle starts at
    /// (-50, 45), so x = -60 gives -10 / 40 = -0.25 and z = 60 gives 15 / 10 = 1.5: points outside
    /// are not clamped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void The_projector_maps_the_fog_rectangle_onto_0_to_1_along_x_and_z(Vector3 centre, float xSize, float zSize, Vector3 world, Vector2 uv)
    {
        var renderer = new FOWRenderer(Shader.Find(FogShaders.Effect), null, null, centre, xSize, zSize, Fog, 0f, 0);
        // Vector4.Transform multiplies a row vector by the matrix, so the offset has to sit in the
        // matrix's fourth row.
        var p = Vector4.Transform(new Vector4(world, 1f), renderer.WorldToProjector);
        Assert.Equal(uv.X, p.X, 5);
        Assert.Equal(uv.Y, p.Y, 5);
        // The world height must drop out completely, and w must stay 1 so that no perspective
        // divide is needed.
        Assert.Equal((0f, 1f), (p.Z, p.W));
    }

    public static TheoryData<float, int, int, float> Views => new()
    {
        { 60f, 320, 180, 0f },
        { 30f, 200, 200, 45f },
        { 90f, 180, 320, -120f },
    };

    /// <summary>
    /// The views vary field of view, aspect (wide, square, tall) and heading, so a swapped axis or
    /// a forgotten aspect shows up in at least one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void The_corner_rays_point_through_the_screen_corners_and_end_on_the_far_plane(float fov, int width, int height, float yaw)
    {
        var camera = Camera();
        camera.FieldOfView = fov;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 300f;
        camera.TargetTexture = new RenderTexture(width, height);
        // The angles are in radians: yaw is converted from degrees, while the pitch of -0.6 is
        // about 34 degrees.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, -0.6f, 0f);

        var corners = FOWRenderer.FrustumCorners(camera);

        // Rows top-left, top-right, bottom-right, bottom-left against the camera's own rays through those pixels.
        Vector2[] screen = [new(0, height), new(width, height), new(width, 0), new(0, 0)];
        for (var row = 0; row < 4; row++)
        {
            var ray = new Vector3(corners[row, 0], corners[row, 1], corners[row, 2]);
            Assert.Equal(0f, corners[row, 3]);
            // Both sides are normalised because only the direction is compared here; the length is
            // checked by the dot product below.
            var expected = Vector3.Normalize(camera.ScreenPointToRay(screen[row]).Direction);
            Assert.True(Vector3.Distance(Vector3.Normalize(ray), expected) < 1e-4f, $"row {row}: {Vector3.Normalize(ray)} against {expected}");
            // The part of the ray along the view direction equals the far distance of 300. The ray
            // itself is longer, as it runs to a corner, so the rows must not be normalised.
            Assert.Equal(300f, Vector3.Dot(ray, camera.Transform.Forward), 2);
        }
    }

    public static TheoryData<int, int, int> BlurPasses => new()
    {
        { 1, 120, 120 },
        { 2, 120, 120 },
        { 3, 121, 64 },
        { 2, 1, 1 },
    };

    /// <summary>
    /// With 2 iterations on a 120 x 120 mask there is one copy at 120 x 120 and then three blurs at
    /// 60 x 60. Odd sizes round down, 121 to 60, and a 1 x 1 mask stays at 1, since half of it
    /// would be 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlurPasses))]
    public void The_blur_copies_once_at_full_size_and_iterations_plus_one_times_at_half_size_and_gives_every_temporary_back(int iterations, int width, int height)
    {
        var renderer = Make(iterations: iterations);
        var mask = Mask(width, height);
        var src = new RenderTexture(320, 180);
        var dst = new RenderTexture(320, 180);
        // Taken before the frame, so that the last check finds any temporary that was not
        // released.
        var inUse = RenderTexture.TemporariesInUse;

        renderer.RenderFogOfWar(Camera(), mask, src, dst);

        // Blits from a plain texture are recorded apart from those between render textures, so the
        // mask appears only in this first copy.
        var full = Assert.Single(Device.TextureBlits);
        Assert.Same(mask, full.Source);
        Assert.Same(renderer.BlurMaterial, full.Material);
        Assert.Equal((width, height), (full.Destination!.Width, full.Destination.Height));
        var blurs = Device.Blits.Where(b => b.Material == renderer.BlurMaterial).ToList();
        Assert.Equal(iterations + 1, blurs.Count);
        Assert.All(blurs, b => Assert.Equal((Math.Max(1, width / 2), Math.Max(1, height / 2)), (b.Destination!.Width, b.Destination.Height)));
        Assert.Same(full.Destination, blurs[0].Source);
        // Each blur must read what the one before it wrote; a broken link would lose the earlier
        // passes without changing their number.
        for (var i = 1; i < blurs.Count; i++)
            Assert.Same(blurs[i - 1].Destination, blurs[i].Source);

        // The minimap and the fog both read the last blur.
        var miniMap = Assert.Single(Device.Blits, b => b.Material == renderer.MiniMapMaterial);
        Assert.Same(blurs[^1].Destination, miniMap.Source);
        Assert.Same(renderer.MiniMapMask, miniMap.Destination);
        var quad = Assert.Single(Device.Quads);
        Assert.Same(blurs[^1].Destination, renderer.FogMaterial!.GetTexture(FOWRenderer.FogTexProperty));
        Assert.Equal((dst, (EngineObject?)src), (quad.Destination, quad.MainTexture));
        Assert.Equal(inUse, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// The quad is a unit square, and each vertex carries in z the number of its row in the corner
    /// matrix. The rows run from top-left clockwise, so the bottom-left vertex (0, 0) gets 3 and
    /// the top-left one (0, 1) gets 0.
    /// </summary>
    [Fact]
    public void The_fog_quad_carries_the_corner_rows_bottom_left_3_bottom_right_2_top_right_1_top_left_0()
    {
        var renderer = Make();
        renderer.RenderFogOfWar(Camera(), Mask(), new RenderTexture(320, 180), null);

        var quad = Assert.Single(Device.Quads);
        Assert.Equal(
            [(0f, 0f, 0f, 0f, 3f), (1f, 0f, 1f, 0f, 2f), (1f, 1f, 1f, 1f, 1f), (0f, 1f, 0f, 1f, 0f)],
            quad.Vertices.Select(v => (v.TexCoord.X, v.TexCoord.Y, v.Position.X, v.Position.Y, v.Position.Z)));
        Assert.Equal(0, quad.Pass);
        // A null destination is handed through as it is and not replaced by a target of the
        // renderer's own.
        Assert.Null(quad.Destination);
    }

    public static TheoryData<string, float, int> Unblurred => new()
    {
        { "no blur offset", 0f, 2 },
        { "no blur passes", 0.005f, 0 },
    };

    /// <summary>
    /// The minimap now reads the mask directly, so its draw is recorded as a texture blit and the
    /// list of render texture blits stays empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unblurred))]
    public void Without_a_blur_material_the_mask_itself_is_drawn_and_fed_to_the_minimap(string name, float offset, int iterations)
    {
        _ = name;
        var renderer = Make(offset, iterations);
        var mask = Mask();

        renderer.RenderFogOfWar(Camera(), mask, new RenderTexture(320, 180), null);

        Assert.Empty(Device.Blits);
        var miniMap = Assert.Single(Device.TextureBlits);
        Assert.Equal((mask, renderer.MiniMapMask, renderer.MiniMapMaterial), (miniMap.Source, miniMap.Destination, miniMap.Material));
        Assert.Same(mask, renderer.FogMaterial!.GetTexture(FOWRenderer.FogTexProperty));
        Assert.Equal(1f, renderer.FogMaterial.GetFloat(FOWRenderer.HasFogTexProperty));
        Assert.Single(Device.Quads);
    }

    /// <summary>
    /// The quad is still drawn without a mask, so the material needs the explicit 0 in its has-mask
    /// value to tell this case from a bound texture.
    /// </summary>
    [Fact]
    public void Before_the_first_mask_nothing_is_blurred_and_the_fog_is_told_there_is_no_mask()
    {
        var renderer = Make();
        renderer.RenderFogOfWar(Camera(), null, new RenderTexture(320, 180), null);

        Assert.Empty(Device.Blits);
        Assert.Empty(Device.TextureBlits);
        // The minimap mask is made on the first draw that has something to put in it, so it does
        // not exist yet.
        Assert.Null(renderer.MiniMapMask);
        Assert.Null(renderer.FogMaterial!.GetTexture(FOWRenderer.FogTexProperty));
        Assert.Equal(0f, renderer.FogMaterial.GetFloat(FOWRenderer.HasFogTexProperty));
        Assert.Single(Device.Quads);
    }

    [Fact]
    public void The_minimap_mask_is_made_once_at_512_without_depth_redrawn_every_frame_and_freed_on_release()
    {
        var renderer = Make();
        var camera = Camera();
        var mask = Mask();
        Assert.Null(renderer.MiniMapMask);

        renderer.RenderFogOfWar(camera, mask, new RenderTexture(320, 180), null);
        var made = renderer.MiniMapMask;
        renderer.RenderFogOfWar(camera, mask, new RenderTexture(320, 180), null);

        Assert.NotNull(made);
        Assert.Same(made, renderer.MiniMapMask);
        Assert.Equal((512, 512, 0, false), (made!.Width, made.Height, made.Depth, made.IsTemporary));
        // The source is the blurred render texture, so the two frames show up here as two blits
        // into the one mask.
        Assert.Equal(2, Device.Blits.Count(b => b.Destination == made));
        // Collected before the release, which sets the properties to null and would leave nothing
        // to check for destruction.
        var materials = new[] { renderer.FogMaterial, renderer.BlurMaterial, renderer.MiniMapMaterial };

        renderer.Release();

        Assert.True(made.IsDestroyed);
        Assert.All(materials, m => Assert.True(m!.IsDestroyed));
        Assert.Equal((null, null, null, null), (renderer.FogMaterial, renderer.BlurMaterial, renderer.MiniMapMaterial, renderer.MiniMapMask));
    }

    [Fact]
    public void Without_the_minimap_shader_there_is_never_a_minimap_mask()
    {
        var renderer = Make(miniMap: false);
        renderer.RenderFogOfWar(Camera(), Mask(), new RenderTexture(320, 180), null);
        // Called directly as well, since the guard has to hold for callers that do not come
        // through RenderFogOfWar.
        renderer.RenderToMiniMapMask(Mask());
        Assert.Null(renderer.MiniMapMask);
    }

    /// <summary>
    /// With its materials gone the renderer falls back to a blit without a material, so a camera
    /// that still calls it keeps its picture.
    /// </summary>
    [Fact]
    public void A_released_renderer_copies_the_picture_unchanged_and_takes_a_fade_without_failing()
    {
        var renderer = Make();
        renderer.Release();
        var src = new RenderTexture(320, 180);
        var dst = new RenderTexture(320, 180);

        // The fade has no material left to write to and must simply pass.
        renderer.SetFogFade(0.5f);
        renderer.RenderFogOfWar(Camera(), Mask(), src, dst);

        var copy = Assert.Single(Device.Blits);
        Assert.Equal((src, dst, (Material?)null), (copy.Source, copy.Destination, copy.Material));
        Assert.Empty(Device.Quads);
    }

    [Fact]
    public void A_missing_effect_shader_is_logged_by_name_and_the_picture_goes_on_unchanged()
    {
        var renderer = new FOWRenderer(null, Shader.Find(FogShaders.Blur), Shader.Find(FogShaders.MiniMap), Centre, 200f, 200f, Fog, 0.005f, 2);
        var src = new RenderTexture(320, 180);

        renderer.SetFogFade(1f);
        renderer.RenderFogOfWar(Camera(), Mask(), src, null);

        Assert.Null(renderer.FogMaterial);
        Assert.Contains(_w.Errors, e => e.Contains(FogShaders.Effect) && e.Contains("missing"));
        Assert.Empty(Device.Quads);
        // The copy is searched for among the blits instead of being required as the sole one, as
        // this test makes no claim about blur or minimap draws.
        Assert.Contains(Device.Blits, b => b.Source == src && b.Destination is null && b.Material is null);
    }

    public static TheoryData<string> FailedShaders => new() { FogShaders.Effect, FogShaders.Blur, FogShaders.MiniMap };

    [Theory]
    [MemberData(nameof(FailedShaders))]
    public void A_fog_shader_that_failed_to_compile_is_left_out_and_the_rest_still_draws(string failed)
    {
        var renderer = Make();
        // The failure is reported after the materials were made, so the renderer has to ask the
        // shader's state when it draws and not only in its constructor.
        Shader.Find(failed)!.ReportCompiled(false, "test driver refused it");
        var src = new RenderTexture(320, 180);
        var inUse = RenderTexture.TemporariesInUse;

        renderer.RenderFogOfWar(Camera(), Mask(), src, null);

        // Each check compares two truths: the draw is missing exactly when its own shader is the
        // failed one. Only a failed effect shader leads to the plain copy of the source.
        Assert.Equal(failed != FogShaders.Effect, Device.Quads.Count == 1);
        Assert.Equal(failed == FogShaders.Effect, Device.Blits.Any(b => b.Source == src && b.Material is null));
        Assert.Equal(failed != FogShaders.Blur, Device.Blits.Any(b => b.Material == renderer.BlurMaterial));
        // Both lists are searched because the minimap's source depends on the blur: a render
        // texture when it ran, the mask itself when its shader failed.
        Assert.Equal(failed != FogShaders.MiniMap, Device.Blits.Concat<object>(Device.TextureBlits).Any(b =>
            b is NullRenderBackend.BlitCall c ? c.Material == renderer.MiniMapMaterial : ((NullRenderBackend.TextureBlitCall)b).Material == renderer.MiniMapMaterial));
        Assert.Equal(inUse, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// This goes through the camera's own render, which calls the effect with its source and
    /// destination, where the tests above call the renderer directly.
    /// </summary>
    [Fact]
    public void As_a_camera_effect_the_fog_gets_the_camera_depth_and_place_and_draws_into_the_cameras_target()
    {
        var camera = Camera();
        camera.DepthTextureMode = DepthTextureMode.Depth;
        var renderer = Make();
        camera.SceneObject.AddComponent<FogEffect>().Set(renderer, Mask());

        camera.Render();

        var fog = renderer.FogMaterial!;
        Assert.Same(camera.DepthTexture, fog.GetTexture(FOWRenderer.DepthTextureProperty));
        Assert.Equal(1f, fog.GetFloat(FOWRenderer.HasDepthProperty));
        Assert.Equal(new Vector4(camera.Transform.Position, 1f), fog.GetVector(FOWRenderer.CameraPositionProperty));
        // The four values are the near plane, the far plane, the height of the fog rectangle's
        // centre and an unused 0.
        Assert.Equal(new Vector4(camera.NearClipPlane, camera.FarClipPlane, Centre.Y, 0f), fog.GetVector(FOWRenderer.DepthParamsProperty));
        Assert.Equal(FOWRenderer.FrustumCorners(camera), fog.GetMatrix(FOWRenderer.FrustumCornersProperty));
        // The backend's list grows with each render, so a single quad can be expected only before
        // the second one below.
        Assert.Same(camera.TargetTexture, Assert.Single(Device.Quads).Destination);

        camera.DepthTextureMode = DepthTextureMode.None;
        camera.Render();
        // The same material is used again, so the depth of the previous frame has to be cleared;
        // otherwise the fog would go on reading an outdated texture.
        Assert.Equal(0f, fog.GetFloat(FOWRenderer.HasDepthProperty));
        Assert.Null(fog.GetTexture(FOWRenderer.DepthTextureProperty));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void The_three_fog_shaders_are_found_by_name_and_registering_again_keeps_them()
    {
        string[] names = [FogShaders.Effect, FogShaders.Blur, FogShaders.MiniMap];
        var found = names.Select(Shader.Find).ToArray();
        FogShaders.Register();
        Assert.All(found, s => Assert.NotNull(s));
        // Finding equal shaders after the second call shows that registering does not replace
        // them, so materials built on the first ones stay in step with the registry.
        Assert.Equal(found, names.Select(Shader.Find));
        Assert.All(found, s => Assert.StartsWith("#version 330", s!.Passes.Single().FragmentSource));
    }

    /// <summary>
    /// NaN has a row of its own because each ordered comparison with it is false: a plain size
    /// &lt;= 0 check would let it through into the projection.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -1f)]
    [InlineData(float.NaN, 10f)]
    public void An_empty_fog_rectangle_is_refused(float xSize, float zSize) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FOWRenderer(Shader.Find(FogShaders.Effect), null, null, Centre, xSize, zSize, Fog, 0f, 0));

    /// <summary>
    /// Lets a scene camera drive the renderer. AddComponent creates it without arguments, so Set
    /// has to be called before the camera renders, as OnRenderImage uses the renderer without a
    /// null check.
    /// </summary>
    private sealed class FogEffect : Behaviour, IImageEffect
    {
        private FOWRenderer? _renderer;
        private Texture? _mask;

        public void Set(FOWRenderer renderer, Texture mask) => (_renderer, _mask) = (renderer, mask);

        /// <summary>
        /// The camera is looked up on the effect's own object, so the component must be added to
        /// the object that carries the camera.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            _renderer!.RenderFogOfWar(SceneObject.GetComponent<Camera>()!, _mask, source, destination);
    }
}
