/*
 * Tests RenderWrapper, which draws a skinned mesh from a bone texture: it writes each vertex's two
 * heaviest bones into Uv1, binds the texture to a material and sets colours through the renderer's
 * property block. A mesh's set-up finishes in a later frame; until then the mesh is in the static
 * MeshSetting, and MeshReference counts its wrappers. Most mesh tests therefore call
 * SetupInstancing, step until the mesh leaves MeshSetting and then check. The last test covers
 * InstanceColor and UVTransformer, which write to the same kind of block.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Engine.Rendering;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// RenderWrapper keeps its mesh sets and hue table in statics that outlive a test, hence the shared
/// collection, which rules out parallel runs within it, and the Reset in Dispose.
/// </summary>
[Collection("Static")]
public sealed class RenderWrapperTests : IDisposable
{
    // Mesh bones 0..2 carry the keys 100, 200, 300; the bone texture holds them at 5, 6, 7.
    private static readonly int[] BonePaths = [100, 200, 300];

    private readonly EngineWorld _w = new();
    private readonly BakedKinetData.Meta _meta = new() { bone2Index = new() { [100] = 5, [200] = 6, [300] = 7 } };
    private readonly Texture _bones = new("bones", 8, 4);
    private readonly Material _shared = new("baked", "Unlit");

    public void Dispose()
    {
        RenderWrapper.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// The two kept weights are divided by their sum, and a tie goes to the earlier slot. In
    /// "rising weights" 0.4 on bone 1 and 0.3 on bone 2 win: keys 200 and 300, indices 6 and 7,
    /// weights 0.4 / 0.7 and 0.3 / 0.7. In "one bone" the unused second slot names bone 0, hence
    /// index 5 with weight 0. With no weight at all the first two slots stay and the weights become
    /// 1 and 0.
    /// </summary>
    public static TheoryData<string, BoneWeight, Vector4> Weights() => new()
    {
        // case, the vertex's four bones, (texture bone, texture bone, weight, weight)
        { "two equal halves", new BoneWeight(0, 0.5f, 1, 0.5f, 2, 0f, 0, 0f), new Vector4(5, 6, 0.5f, 0.5f) },
        { "rising weights", new BoneWeight(0, 0.1f, 1, 0.2f, 2, 0.3f, 1, 0.4f), new Vector4(6, 7, 4f / 7f, 3f / 7f) },
        { "a tie for second", new BoneWeight(2, 0.3f, 1, 0.3f, 0, 0.4f, 0, 0f), new Vector4(5, 7, 4f / 7f, 3f / 7f) },
        { "one bone", new BoneWeight(2, 1f), new Vector4(7, 5, 1f, 0f) },
        { "no weight at all", new BoneWeight(1, 0f, 2, 0f), new Vector4(6, 7, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Each_vertex_keeps_its_two_heaviest_bones_with_normalised_weights(string name, BoneWeight weight, Vector4 expected)
    {
        var uv = RenderWrapper.TopTwo(weight, _meta.bone2Index!, BonePaths);

        Assert.True(Vector4.Distance(expected, uv) < 1e-6f, $"{name}: {uv}");
    }

    [Fact]
    public void Two_wrappers_of_one_mesh_share_one_set_up_stay_hidden_meanwhile_and_count_until_destroyed()
    {
        var mesh = SkinnedMesh();
        var (a, b) = (Wrapper(mesh), Wrapper(mesh));

        a.SetupInstancing(_bones, _meta, BonePaths);
        // Starts while the same mesh is still being set up for a, so both wrappers have to wait
        // hidden.
        b.SetupInstancing(_bones, _meta, BonePaths);
        Assert.False(a.renderer.Enabled);
        Assert.False(b.renderer.Enabled);
        Assert.Contains(mesh, RenderWrapper.MeshSetting);
        StepUntil(() => !RenderWrapper.MeshSetting.Contains(mesh));
        // A repeated call on a ready mesh must not count b again: MeshReference is still 2 below.
        b.SetupInstancing(_bones, _meta, BonePaths);

        Assert.True(a.renderer.Enabled);
        Assert.True(b.renderer.Enabled);
        // First vertex: 0.6 and 0.2 sum to 0.8, giving 0.75 and 0.25. Third vertex: bones 0 and 2
        // tie at 0.05 and bone 0 has the earlier slot, so index 5 is kept and the sum is 0.95.
        Vector4[] expected = [new(5, 6, 0.75f, 0.25f), new(7, 5, 1f, 0f), new(6, 5, 0.9f / 0.95f, 0.05f / 0.95f)];
        Assert.All(expected.Zip(mesh.Uv1), p => Assert.True(Vector4.Distance(p.First, p.Second) < 1e-6f, $"{p.Second}"));
        Assert.Equal(2u, RenderWrapper.MeshReference[mesh]);
        Assert.Same(_bones, _shared.GetTexture(RenderWrapper.BoneTextureProperty));
        Assert.Equal((1f / 8, 1f / 4), (_shared.GetFloat(RenderWrapper.BoneTextureWidthRecipProperty), _shared.GetFloat(RenderWrapper.BoneTextureHeightRecipProperty)));
        a.Destroy();
        Assert.Equal(1u, RenderWrapper.MeshReference[mesh]);
        b.Destroy();
        // The entry goes with the last wrapper instead of staying at 0.
        Assert.False(RenderWrapper.MeshReference.ContainsKey(mesh));
    }

    [Fact]
    public void A_wrapper_kept_hidden_shows_by_its_wanted_state_once_the_mesh_is_ready()
    {
        var mesh = SkinnedMesh();
        var a = Wrapper(mesh);
        // Set before the set-up: the wanted state is remembered, and a finished mesh does not
        // override it.
        a.visible = false;
        a.SetupInstancing(_bones, _meta, BonePaths);
        StepUntil(() => !RenderWrapper.MeshSetting.Contains(mesh));

        Assert.False(a.renderer.Enabled);
        a.visible = true;
        Assert.True(a.renderer.Enabled);
    }

    [Fact]
    public void A_mesh_with_a_bone_the_file_does_not_know_stays_hidden_rather_than_drawn_unskinned()
    {
        var mesh = SkinnedMesh();
        var a = Wrapper(mesh);
        // Key 999 is not in bone2Index, so the set-up ends with Uv1 left empty and the key logged.
        a.SetupInstancing(_bones, _meta, [100, 200, 999]);
        StepUntil(() => !RenderWrapper.MeshSetting.Contains(mesh));

        a.SetupInstancing(_bones, _meta, [100, 200, 999]);
        var late = Wrapper(mesh);
        // Even a new wrapper with known keys stays hidden: the failure belongs to the mesh, not to
        // the caller that caused it.
        late.SetupInstancing(_bones, _meta, BonePaths);

        Assert.False(a.renderer.Enabled);
        Assert.False(late.renderer.Enabled);
        Assert.Empty(mesh.Uv1);
        Assert.False(RenderWrapper.MeshReference.ContainsKey(mesh));
        Assert.Contains(_w.Errors, e => e.Contains("999", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bone_texture_that_was_given_back_is_never_drawn()
    {
        var mesh = SkinnedMesh();
        var a = Wrapper(mesh);
        a.SetupInstancing(_bones, _meta, BonePaths);
        StepUntil(() => !RenderWrapper.MeshSetting.Contains(mesh));
        a.SetupInstancing(_bones, _meta, BonePaths);
        Assert.True(a.renderer.Enabled);

        // The mesh is still ready, so the wrapper is hidden on account of the destroyed texture
        // alone.
        EngineObject.DestroyImmediate(_bones);
        a.SetupInstancing(_bones, _meta, BonePaths);

        Assert.False(a.renderer.Enabled);
    }

    [Fact]
    public void Two_bone_textures_on_one_shared_material_get_a_material_each()
    {
        var other = new Texture("other", 4, 4);
        var a = Wrapper(SkinnedMesh());
        var b = Wrapper(SkinnedMesh());
        var c = Wrapper(SkinnedMesh());

        a.SetupInstancing(_bones, _meta, BonePaths);
        b.SetupInstancing(other, _meta, BonePaths);
        c.SetupInstancing(other, _meta, BonePaths);

        // Materials are settled within SetupInstancing, without a frame step. The first texture
        // takes the shared material itself and the second gets another, so neither overwrites the
        // other's binding; c reuses the one made for b.
        Assert.Same(_shared, a.renderer.SharedMaterial);
        Assert.Same(_bones, _shared.GetTexture(RenderWrapper.BoneTextureProperty));
        Assert.NotSame(_shared, b.renderer.SharedMaterial);
        Assert.Same(b.renderer.SharedMaterial, c.renderer.SharedMaterial);
        Assert.Same(other, b.renderer.SharedMaterial!.GetTexture(RenderWrapper.BoneTextureProperty));
    }

    /// <summary>
    /// Each value is its field divided by 255: 51 gives 0.2 and 102 gives 0.4. Brightness has nine
    /// bits, so it reaches 511 / 255, just above 2.
    /// </summary>
    public static TheoryData<uint, string, string, string, float, float, float> Adjusts() => new()
    {
        // param, hue, saturation and brightness properties, and their values
        { Param(0, 255, 0, 255), "_HueR", "_SaturationR", "_BrightnessR", 1f, 0f, 1f },
        { Param(1, 51, 102, 0), "_HueG", "_SaturationG", "_BrightnessG", 0.2f, 0.4f, 0f },
        { Param(2, 0, 255, 511), "_HueB", "_SaturationB", "_BrightnessB", 0f, 1f, 511f / 255f },
    };

    [Theory]
    [MemberData(nameof(Adjusts))]
    public void A_colour_adjustment_sets_its_channel_s_three_values(uint param, string hue, string sat, string bright, float h, float s, float b)
    {
        var a = Wrapper(SkinnedMesh());

        a.ColorAdjust(param);

        var block = new MaterialPropertyBlock();
        a.renderer.GetPropertyBlock(block);
        Assert.Equal((h, s, b), (block.GetFloat(hue), block.GetFloat(sat), block.GetFloat(bright)));
        Assert.Equal(3, block.Properties.Floats.Count);
    }

    [Fact]
    public void An_invalid_channel_is_logged_and_leaves_the_block_untouched()
    {
        var a = Wrapper(SkinnedMesh());
        // Puts a known value in the block first, so that a write by the refused call would show.
        a.ColorBlend(new Color(0.1f, 0.2f, 0.3f, 0f));

        a.ColorAdjust(Param(3, 10, 10, 10));

        var block = new MaterialPropertyBlock();
        a.renderer.GetPropertyBlock(block);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), block.GetColor(RenderWrapper.AddColorProperty));
        Assert.Empty(block.Properties.Floats);
        Assert.Contains(_w.Errors, e => e.Contains("Invalid channel:3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The table's colour is divided by its luma, so full red becomes 1 / 0.299 and blue 1 / 0.114,
    /// while black stays black. Saturation 0 gives white whatever the hue. Brightness scales by its
    /// value over 255, so 510 doubles the result. Hue 128 falls in the third of the four columns.
    /// </summary>
    public static TheoryData<string, bool, uint, Color> Colourings() => new()
    {
        // case, with the hue table (red, green, blue, black), param, colour for a white contrast
        { "full red", true, Param(0, 0, 255, 255), new Color(1f / 0.299f, 0f, 0f, 1f) },
        { "green at half saturation", true, Param(2, 64, 0, 255), new Color(1f, 1f, 1f, 1f) },
        { "hue 255 takes the last column", true, Param(0, 255, 255, 255), new Color(0f, 0f, 0f, 1f) },
        { "no hue table washes to white", false, Param(0, 0, 255, 510), new Color(2f, 2f, 2f, 1f) },
        { "blue at double brightness", true, Param(0, 128, 255, 510), new Color(0f, 0f, 2f / 0.114f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Colourings))]
    public void Colours_come_from_the_hue_table_washed_by_saturation_and_scaled_by_brightness(string name, bool table, uint param, Color expected)
    {
        // Hue is static, so it is set in either case, to null as well, and no earlier table is
        // left in place.
        RenderWrapper.Hue = table ? HueTable() : null;

        var c = RenderWrapper.GetColorByColoringParam(param, new Color(1f, 1f, 1f, 1f));

        Assert.True(Math.Abs(c.R - expected.R) < 1e-3f && Math.Abs(c.G - expected.G) < 1e-3f && Math.Abs(c.B - expected.B) < 1e-3f && c.A == 1f, $"{name}: {c}");
    }

    [Fact]
    public void Instance_colours_and_uv_transforms_join_the_renderer_s_block_when_made_and_enabled()
    {
        var o = new SceneObject("tile", typeof(MeshFilter), typeof(MeshRenderer));
        var renderer = o.GetComponent<MeshRenderer>()!;
        var first = new MaterialPropertyBlock();
        // A value from elsewhere, which must survive when the components add theirs.
        first.SetFloat("_Other", 2f);
        renderer.SetPropertyBlock(first);

        var colour = o.AddComponent<InstanceColor>();
        var uv = o.AddComponent<UVTransformer>();
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal((2f, new Color(1f, 1f, 1f, 1f)), (block.GetFloat("_Other"), block.GetColor(InstanceColor.AlbedoColorProperty)));
        Assert.Equal((0f, 0f, 1f, 1f), (block.GetFloat("_ubias"), block.GetFloat("_vbias"), block.GetFloat("_uscale"), block.GetFloat("_vscale")));

        colour.Color = new Color(1f, 0f, 0f, 1f);
        uv.uBias = 0.5f;
        // Setting the properties does not touch the block; the components write when enabled,
        // hence the old values here and the new ones after the toggle.
        renderer.GetPropertyBlock(block);
        Assert.Equal((new Color(1f, 1f, 1f, 1f), 0f), (block.GetColor(InstanceColor.AlbedoColorProperty), block.GetFloat("_ubias")));
        colour.Enabled = false;
        colour.Enabled = true;
        uv.Enabled = false;
        uv.Enabled = true;
        renderer.GetPropertyBlock(block);
        Assert.Equal((new Color(1f, 0f, 0f, 1f), 0.5f), (block.GetColor(InstanceColor.AlbedoColorProperty), block.GetFloat("_ubias")));
    }

    /// <summary>
    /// Brightness takes bits 0 to 8, saturation 9 to 16, hue 17 to 24 and the channel those from 25
    /// up. Nothing is masked, so a hue or saturation above 255 or a brightness above 511 would
    /// spill into the next field.
    /// </summary>
    private static uint Param(uint channel, uint hue, uint sat, uint bright) => (channel << 25) | (hue << 17) | (sat << 9) | bright;

    /// <summary>Four columns: red, green, blue, black.</summary>
    private static Texture HueTable() => new("hue", new DecodedImage(4, 1, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 0, 255]));

    /// <summary>Three vertices over three bones.</summary>
    private static Mesh SkinnedMesh() => new("body")
    {
        Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        Triangles = [0, 1, 2],
        BoneWeights = [new BoneWeight(0, 0.6f, 1, 0.2f), new BoneWeight(2, 1f), new BoneWeight(1, 0.9f, 0, 0.05f, 2, 0.05f)],
    };

    private RenderWrapper Wrapper(Mesh mesh)
    {
        var o = new SceneObject("body", typeof(SkinnedMeshRenderer));
        var r = o.GetComponent<SkinnedMeshRenderer>()!;
        r.SharedMesh = mesh;
        r.SharedMaterial = _shared;
        return new RenderWrapper(r);
    }

    private void StepUntil(Func<bool> done) => WorkerFrames.StepUntil(_w.Host, done);
}
