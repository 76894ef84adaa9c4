/*
 * Checks extension methods on renderers, materials and UI graphics, together with RenderWrapper,
 * by building small scenes in code and reading their state back. Renderer gives most tests an
 * object with a box mesh and one material per shader name; each material is named after its
 * shader, so the order of the slots can be read from the names. EngineWorld is created for each
 * test and collects the errors that failed shader lookups log. Shader registration and
 * Graphic.DefaultMaterial are static, so the class belongs to a collection whose tests do not run
 * in parallel with each other.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.core.engine;

[Collection("Static")]
public sealed class EngineExtensionsMaterialTests : IDisposable
{
    private readonly EngineWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static MeshRenderer Renderer(params string[] shaders)
    {
        var obj = new SceneObject("r", typeof(MeshFilter), typeof(MeshRenderer));
        // The mesh matters to the wrapper tests, because RenderWrapper refuses a mesh renderer
        // that has none.
        obj.GetComponent<MeshFilter>()!.SharedMesh = MeshPrimitives.Box(Vector3.One);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.Materials = shaders.Select(s => (Material?)new Material(new Shader(s)) { Name = s }).ToArray();
        return renderer;
    }

    /// <summary>
    /// The removed slot is filled by the last material and the array shortened, so order is not
    /// kept: taking A from A, B, C gives C, B. Taking B gives A, C, which only looks like a plain
    /// shift.
    /// </summary>
    public static TheoryData<string, string?, string[]> Removals => new()
    {
        { "the middle one", "B", ["A", "C"] },
        { "the first one: the last takes its place", "A", ["C", "B"] },
        { "the last one", "C", ["A", "B"] },
        { "no match", "X", ["A", "B", "C"] },
        { "an empty name", "", ["A", "B", "C"] },
        { "no name", null, ["A", "B", "C"] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemoveMaterial_takes_out_the_first_material_of_the_shader(string removalCase, string? shader, string[] expected)
    {
        // The label serves just to tell the cases apart in the test results; the discard makes the
        // parameter count as used.
        _ = removalCase;
        var renderer = Renderer("A", "B", "C");
        renderer.RemoveMaterial(shader);
        Assert.Equal(expected, renderer.Materials.Select(m => m!.Name));
    }

    [Fact]
    public void RemoveMaterial_passes_over_materials_without_a_shader()
    {
        var renderer = Renderer("A");
        // Made from the name of a shader that is not registered, so the material has a shader name
        // but no shader. Removing by that very name must still pass over it.
        var nameless = new Material("none", "Missing/Shader");
        renderer.Materials = [nameless, renderer.Materials[0]];
        renderer.RemoveMaterial("Missing/Shader");
        Assert.Equal(2, renderer.MaterialCount);
        renderer.RemoveMaterial("A");
        Assert.Same(nameless, renderer.Materials.Single());
    }

    [Fact]
    public void AppendMaterial_adds_in_order_and_ignores_empty_input()
    {
        var renderer = Renderer("A");
        var extra = new Material(new Shader("X")) { Name = "X" };
        var gone = new Material(new Shader("G"));
        // The variable still refers to an object after this, but a destroyed one, and
        // AppendMaterial must treat it like null.
        EngineObject.DestroyImmediate(gone);

        renderer.AppendMaterial(Array.Empty<Material>());
        // The casts choose between the array and the single-material overload; a bare null would
        // not say which is meant.
        renderer.AppendMaterial((Material[]?)null);
        renderer.AppendMaterial((Material?)null);
        renderer.AppendMaterial(gone);
        Assert.Equal(1, renderer.MaterialCount);

        // The same material may fill several slots: one at the start, two from the array and one
        // more make four.
        renderer.AppendMaterial([extra, extra]);
        renderer.AppendMaterial(extra);
        Assert.Equal(["A", "X", "X", "X"], renderer.Materials.Select(m => m!.Name));
    }

    [Fact]
    public void CopyFrom_takes_the_shader_values_and_flags()
    {
        var other = new Material(new Shader("Other")) { HideFlags = HideFlags.HideInHierarchy, GlobalIlluminationFlags = GlobalIlluminationFlags.BakedEmissive };
        other.SetFloat("_A", 2f);
        var self = new Material(new Shader("Self"));
        self.SetFloat("_B", 1f);

        // The copy replaces the values instead of merging them: _A arrives with 2, and _B, which
        // only the target had, is gone.
        self.CopyFrom(other);

        Assert.Equal(("Other", 2f, false, HideFlags.HideInHierarchy, GlobalIlluminationFlags.BakedEmissive),
            (self.Shader!.Name, self.GetFloat("_A"), self.HasProperty("_B"), self.HideFlags, self.GlobalIlluminationFlags));
    }

    [Fact]
    public void RefreshMaterialQuality_of_own_materials_makes_the_copies_and_changes_no_value()
    {
        var renderer = Renderer("A");
        var shared = renderer.SharedMaterial!;
        shared.SetFloat("_Q", 1f);
        // Puts the original back into the slot, so that the checks below can tell it from a copy.
        renderer.SharedMaterials = [shared];
        renderer.RefreshMaterialQuality(MatQuality.HI, shared: true);
        Assert.Same(shared, renderer.SharedMaterial);
        // With shared false the renderer's own materials are used, and asking for those swaps the
        // shared one for a copy. The copy must still carry _Q as 1.
        renderer.RefreshMaterialQuality(MatQuality.LOW, shared: false);
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.Equal(1f, renderer.SharedMaterial!.GetFloat("_Q"));
    }

    [Fact]
    public void Render_wrappers_take_each_renderer_s_mesh_and_block()
    {
        var root = new SceneObject("root");
        var plain = Renderer("A");
        plain.Transform.SetParent(root.Transform);
        var tinted = Renderer("B");
        tinted.Transform.SetParent(root.Transform);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Frame", 3f);
        tinted.SetPropertyBlock(block);
        tinted.Enabled = false;
        var particles = new SceneObject("fx", typeof(ParticleSystemRenderer));
        particles.Transform.SetParent(root.Transform);

        // A null filter accepts each renderer below the root. The wrappers follow the order of the
        // children: plain, tinted, particles.
        using var all = root.GetRenderWrappers(null);
        using var onlyTinted = root.GetRenderWrappers(r => r == tinted);

        Assert.Equal(3, all.Count);
        Assert.Same(plain.DrawnMesh, all[0].Mesh);
        Assert.True(all[0].visible);
        // The test gave this renderer no property block, so the wrapping must have set one.
        Assert.True(plain.HasPropertyBlock());
        Assert.False(all[1].visible);
        Assert.Equal(3f, all[1].Properties.GetFloat("_Frame"));
        // A particle renderer may be wrapped without a mesh; only mesh and skinned renderers are
        // refused for lacking one.
        Assert.Null(all[2].Mesh);
        Assert.Same(tinted, onlyTinted.Single().renderer);
    }

    [Fact]
    public void A_wrapper_of_a_mesh_renderer_without_a_mesh_is_refused()
    {
        var renderer = Renderer("A");
        renderer.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = null;
        var ex = Assert.Throws<NotSupportedException>(() => new RenderWrapper(renderer));
        Assert.Equal("Renderer wrapper must has Mesh!", ex.Message);
        // A new skinned renderer has no mesh yet, so it is refused as well.
        var skinned = new SceneObject("s", typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Throws<NotSupportedException>(() => new RenderWrapper(skinned));
    }

    [Fact]
    public void MakeInstanceRendererBySkin_draws_the_skinned_mesh_with_its_material_and_shadows()
    {
        var src = new SceneObject("s", typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
        src.SharedMesh = MeshPrimitives.Box(Vector3.One);
        src.SharedMaterial = new Material(new Shader("S"));
        src.ReceiveShadows = false;
        src.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        // The target starts without a renderer, so the call has to add what it needs to draw the
        // mesh.
        var target = new SceneObject("t");

        var made = target.MakeInstanceRendererBySkin(src);

        Assert.Equal((src.SharedMaterial, false, ShadowCastingMode.ShadowsOnly, src.SharedMesh), (made.SharedMaterial!, made.ReceiveShadows, made.ShadowCastingMode, made.DrawnMesh!));
    }

    [Fact]
    public void ToGrey_replaces_the_material_once_then_only_flips_the_value()
    {
        // ToGrey looks this shader up by name, so it must be registered before the first call; the
        // next test shows what happens otherwise.
        Shader.RegisterBuiltIn("UI/R9/Default");
        var image = new SceneObject("i", typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;

        image.ToGrey(false);
        var material = image.Material;
        image.ToGrey(true);

        Assert.Equal("UI/R9/Default", material.Shader!.Name);
        Assert.Same(material, image.Material);
        // The argument and the stored value run opposite ways: true writes 0 to _UseGray and false
        // writes 1.
        Assert.Equal(0, material.GetInt("_UseGray"));
        image.ToGrey(false);
        Assert.Equal(1, material.GetInt("_UseGray"));
        // The image holds a material other than the shared default, so its grey value does not
        // reach graphics that use the default.
        Assert.NotSame(Graphic.DefaultMaterial, material);
    }

    [Fact]
    public void ToGrey_and_ChangeDefaultShader_with_a_missing_shader_report_it_and_change_nothing()
    {
        var raw = new SceneObject("r", typeof(RectTransform), typeof(RawImage)).GetComponent<RawImage>()!;
        raw.ToGrey(false);
        raw.ChangeDefaultShader("UI/Missing");
        Assert.Same(Graphic.DefaultMaterial, raw.Material);
        Assert.Equal("UI/Default", Graphic.DefaultMaterial.ShaderName);
        // One error for each call: neither ToGrey's shader nor UI/Missing is registered here.
        Assert.Equal(2, _w.Errors.Count);

        Shader.RegisterBuiltIn("UI/Other");
        raw.ChangeDefaultShader("UI/Other");
        // Although called on one graphic, ChangeDefaultShader alters the static default material,
        // and with it each graphic that draws with it.
        Assert.Equal("UI/Other", Graphic.DefaultMaterial.Shader!.Name);
    }

    [Fact]
    public void SetSprite_assigns_only_a_different_sprite()
    {
        var image = new SceneObject("i", typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
        var sprite = new Sprite("s", new Vector2(4, 4));
        image.SetSprite(sprite);
        image.SetSprite(sprite);
        Assert.Same(sprite, image.Sprite);
        // Null counts as a different sprite, so it clears the image and is not ignored.
        image.SetSprite(null);
        Assert.Null(image.Sprite);
    }
}
