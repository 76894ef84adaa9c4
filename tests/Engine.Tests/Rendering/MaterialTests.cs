/*
 * Covers the ways a look is set on a renderer: material values, per-renderer instances, property
 * blocks and the shaders behind them. Most tests hinge on ownership, so they change one side after
 * a copy or a hand-over and check that the other side did not follow. The shader tests go through
 * the static registry, where Shader.Register places a shader that Shader.Find then returns by
 * name.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : EngineTest
{
    [Fact]
    public void Named_values_of_every_kind_are_kept_and_copied()
    {
        var texture = new RenderTexture(4, 4);
        var m = new Material(Shader.Find(Shader.Standard)!);
        m.SetFloat("_Gloss", 0.5f);
        m.SetInt("_UseGray", 1);
        m.SetColor("_Tint", new Color(1, 0, 0, 1));
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_Bones", Matrix4x4.CreateScale(2));
        m.SetTexture("_Mask", texture);
        m.HideFlags = HideFlags.DontSaveInBuild;

        var copy = new Material(m);
        // Changed only after the copy was made, so the 0.5 read from the copy below proves that
        // the values are not shared.
        m.SetFloat("_Gloss", 0.9f);

        Assert.Equal((0.5f, 1, new Color(1, 0, 0, 1), new Vector4(1, 2, 3, 4)), (copy.GetFloat("_Gloss"), copy.GetInt("_UseGray"), copy.GetColor("_Tint"), copy.GetVector("_Offset")));
        Assert.Equal(Matrix4x4.CreateScale(2), copy.GetMatrix("_Bones"));
        // The copy takes over the reference to the texture; the texture itself is not duplicated.
        Assert.Same(texture, copy.GetTexture("_Mask"));
        Assert.Same(m.Shader, copy.Shader);
        Assert.Equal(HideFlags.DontSaveInBuild, copy.HideFlags);
        Assert.True(copy.HasProperty("_Mask"));
        Assert.False(copy.HasProperty("_Missing"));
        // A mesh is not a texture, so the setter must refuse it by its run-time type.
        Assert.Throws<ArgumentException>(() => m.SetTexture("_Bad", new Mesh()));
    }

    [Fact]
    public void A_renderer_makes_its_own_copies_once_and_leaves_the_shared_material_alone()
    {
        var shared = new Material(Shader.Find(Shader.Standard)!) { Name = "crate" };
        var a = RenderScene.Box("a", material: shared);
        var b = RenderScene.Box("b", material: shared);

        // Reading Material, unlike SharedMaterial, gives the renderer an instance of its own and
        // puts it in the SharedMaterial slot; later reads return that same instance.
        var own = a.Material!;
        own.Color = new Color(0, 1, 0, 1);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("crate (Instance)", own.Name);
        // The tint went to the instance, so the shared material is still white and renderer b
        // still uses it.
        Assert.Equal(new Color(1, 1, 1, 1), shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_property_block_is_copied_in_and_out_and_can_be_taken_away()
    {
        var renderer = RenderScene.Box("r");
        Assert.False(renderer.HasPropertyBlock());
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0, 0, 1, 1));
        renderer.SetPropertyBlock(block);
        // The renderer took the values when the block was set, so turning this block red must
        // leave the renderer blue.
        block.SetColor("_Color", new Color(1, 0, 0, 1));

        var read = new MaterialPropertyBlock();
        // GetPropertyBlock has to replace the contents of the block it fills, not merge into them;
        // this value must be gone afterwards.
        read.SetFloat("_Stale", 1f);
        renderer.GetPropertyBlock(read);

        Assert.True(renderer.HasPropertyBlock());
        Assert.Equal(new Color(0, 0, 1, 1), read.GetColor("_Color"));
        Assert.False(read.HasProperty("_Stale"));
        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock());
        Assert.Null(renderer.BlockProperties);
    }

    [Fact]
    public void A_failed_compile_is_reported_once_and_the_shader_is_no_longer_supported()
    {
        var shader = new Shader("Test/Broken", new ShaderPass("void main(){}", "oops"));
        Shader.Register(shader);
        var raised = new List<Shader>();
        Shader.CompileFailed += raised.Add;

        Assert.True(shader.IsSupported);
        shader.ReportCompiled(false, "0:1: syntax error");
        // The same failure is reported twice on purpose: the event and the error log must each
        // hold a single entry.
        shader.ReportCompiled(false, "0:1: syntax error");

        Assert.Same(shader, Shader.Find("Test/Broken"));
        Assert.False(shader.IsSupported);
        Assert.Equal("0:1: syntax error", shader.CompileError);
        Assert.Equal([shader], raised);
        Assert.Single(Errors, e => e.Contains("Test/Broken") && e.Contains("syntax error"));
    }

    [Fact]
    public void Shaders_are_found_by_name_registered_ones_first()
    {
        Assert.NotNull(Shader.Find(Shader.Standard));
        Assert.Null(Shader.Find("Nope"));
        // Takes the name of a built-in shader. Find must then prefer the registered one,
        // FindBuiltIn must still reach the built-in, and a material made by name must follow Find.
        var mine = new Shader(Shader.UnlitColor);
        Shader.Register(mine);
        Assert.Same(mine, Shader.Find(Shader.UnlitColor));
        Assert.NotSame(mine, Shader.FindBuiltIn(Shader.UnlitColor));
        Assert.Same(mine, new Material("m", Shader.UnlitColor).Shader);
    }
}
