/*
 * Decodes binary glTF models and checks the instances made from them. The bytes come from
 * SampleModels or from a GltfWriter; Model.Decode turns them into nodes, meshes, skins and clips,
 * and Instantiate builds a scene object tree from that. The character tests follow this path up to
 * the skinned vertices, the component tests up to the colliders on a node. The damage tests alter
 * bytes through With and expect Decode to refuse them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests.Rendering;

public sealed class ModelTests : EngineTest
{
    /// <summary>
    /// Built once and used by both character tests, which only decode it.
    /// </summary>
    private static readonly byte[] Hero = SampleModels.Build("hero");

    [Fact]
    public void The_sample_character_reads_back_with_its_skeleton_anchors_and_clips()
    {
        var model = Model.Decode("Hero01.glb", Hero);

        var names = model.Nodes.Select(n => n.Name).ToList();
        Assert.Contains("SkeletonRoot", names);
        Assert.Contains("#AttackAnchorPoint", names);
        Assert.Equal(["Idle", "Run", "Attack01", "Attack02", "Hit", "Death"], model.Clips.Select(c => c.Name));
        Assert.Equal(0.8f, model.Clip("Run")!.Length, 4);
        var skin = Assert.Single(model.Skins);
        Assert.Equal(CharacterSkeleton.Bones.Count, skin.Joints.Count);
        var (body, _) = Assert.Single(model.Meshes);
        Assert.Equal(body.VertexCount, body.BoneWeights.Length);
        // The weights of a vertex must add up to 1, otherwise skinning would shrink or stretch it.
        Assert.All(body.BoneWeights, w => Assert.Equal(1f, w.TotalWeight, 5));
    }

    [Fact]
    public void An_instance_has_its_bones_as_scene_objects_and_a_clip_bends_the_skin()
    {
        var model = Model.Decode("Hero01.glb", Hero);
        var hero = model.Instantiate();

        var body = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var armR = hero.Transform.Find("SkeletonRoot/Hips/Spine/Chest/Arm_R");
        Assert.NotNull(armR);
        // The skin must refer to the very transform in the tree, since clips move the tree and the
        // skin has to follow it.
        Assert.Same(armR, body.Bones[CharacterSkeleton.ArmR]);
        Assert.NotNull(hero.Transform.Find("SkeletonRoot/Hips/Spine/Chest/Arm_R/Forearm_R/Hand_R/#AttackAnchorPoint"));

        var rest = new Vector3[body.SharedMesh!.VertexCount];
        var normals = new Vector3[rest.Length];
        body.Skin(rest, normals);
        // At rest the skin is where the mesh was modelled.
        for (var i = 0; i < rest.Length; i++)
            Approx.Equal(body.SharedMesh.Vertices[i], rest[i], 1e-3f);

        // The blow's wind-up: the right arm is raised, the legs are not touched.
        model.Clip("Attack01")!.Sample(hero.Transform, 0.3f);
        // Kept apart from the rest positions so that the two poses can be compared vertex by
        // vertex.
        var moved = new Vector3[rest.Length];
        body.Skin(moved, normals);
        Assert.NotEqual(Quaternion.Identity, armR!.LocalRotation);
        var weights = body.SharedMesh.BoneWeights;
        // At least one vertex bound first to the right hand must travel more than 0.5 units, while
        // those bound first to the left shin stay within 0.001, so the clip moves only what it
        // should.
        Assert.Contains(Enumerable.Range(0, rest.Length), i => weights[i].BoneIndex0 == CharacterSkeleton.HandR && Vector3.Distance(rest[i], moved[i]) > 0.5f);
        Assert.All(Enumerable.Range(0, rest.Length).Where(i => weights[i].BoneIndex0 == CharacterSkeleton.ShinL), i => Approx.Equal(rest[i], moved[i], 1e-3f));
    }

    [Fact]
    public void Plain_models_give_mesh_renderers_sharing_one_material_in_the_base_colour()
    {
        var model = Model.Decode("Crate.glb", SampleModels.Build("crate"));
        var a = model.Instantiate();
        var b = model.Instantiate();
        var ra = a.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal("Crate", a.Name);
        // The material belongs to the decoded model, so two instances of it share one material.
        Assert.Same(ra.SharedMaterial, b.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(new Color(0.72f, 0.5f, 0.28f, 1f), ra.SharedMaterial!.Color);
        Assert.Equal(Shader.Standard, ra.SharedMaterial.ShaderName);
    }

    /// <summary>The components a node names: the type, its stored values, what the instance then carries, and whether an error is logged.</summary>
    public static TheoryData<string, string?, string, bool> StoredComponents => new()
    {
        { "Engine.Physics.BoxCollider", "{\"Size\": [1, 2, 3], \"IsTrigger\": true}", "box 1,2,3 trigger", false },
        { "Engine.Physics.MeshCollider", "{\"Convex\": true}", "mesh convex", false },
        { "Engine.Physics.BoxCollider", null, "box 1,1,1", false },
        { "No.Such.Type", null, "nothing", true },
        { "Engine.Physics.BoxCollider", "{\"Size\": \"large\"}", "box 1,1,1", true },
    };

    /// <summary>
    /// Stored values that are null or cannot be read leave the component in place with its
    /// defaults, hence "box 1,1,1"; a bad value also logs an error. An unknown type adds no
    /// component, but the rest of the model still loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredComponents))]
    public void Components_a_node_names_are_added_to_its_object_and_unknown_ones_are_left_out_with_an_error(string type, string? fields, string expected, bool error)
    {
        var writer = new GltfWriter();
        var node = writer.Node("Holder", null, new Vector3(0f, 1f, 0f));
        // Null fields are passed on as null, so the node names the type without any stored values.
        GltfWriter.Components(node, (type, fields is null ? null : (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(fields)!));
        writer.Node("Other");
        var obj = Model.Decode("Stored.glb", writer.ToBytes()).Instantiate();
        var holder = obj.Transform.Find("Holder")!.SceneObject;

        // Turns the collider into text so that one table column can describe its type, size and
        // flags together.
        var got = holder.GetComponent<Physics.Collider>() switch
        {
            Physics.BoxCollider b => $"box {b.Size.X},{b.Size.Y},{b.Size.Z}" + (b.IsTrigger ? " trigger" : ""),
            Physics.MeshCollider m => "mesh" + (m.Convex ? " convex" : ""),
            _ => "nothing",
        };
        Assert.Equal(expected, got);
        // The sibling node must survive even when the component on Holder could not be made.
        Assert.NotNull(obj.Transform.Find("Other"));
        Assert.Equal(error, Errors.Count > 0);
    }

    /// <summary>
    /// In the binary header the version stands at byte 4, the total length at byte 8 and the first
    /// chunk's length at byte 12. The broken chunk case sets that chunk length to 5 but keeps the
    /// announced total equal to the array length, so decoding gets past the length check and fails
    /// on the contents.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "not glTF", b => [.. "nope"u8.ToArray(), .. b[4..]], "not a binary glTF" },
        { "version 1", b => With(b, 4, 1), "version 1" },
        { "length past the end", b => With(b, 8, (uint)b.Length + 100), "announces" },
        { "truncated", b => b[..(b.Length / 2)], "announces" },
        { "too short for a header", b => b[..8], "not a binary glTF" },
        { "a broken chunk", b => With(With(b, 12, 5), 8, (uint)b.Length), "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_files_are_refused_with_the_reason(string damageCase, Func<byte[], byte[]> damage, string reason)
    {
        // The case name only labels the row in the test results; the discard marks it as unused on
        // purpose.
        _ = damageCase;
        var ex = Assert.Throws<InvalidDataException>(() => Model.Decode("bad.glb", damage(SampleModels.Build("crate"))));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void The_builder_writes_the_same_bytes_every_time()
    {
        // Two separate builds are compared byte by byte, so anything that varies between runs of
        // the builder, such as an unstable order, would show here.
        foreach (var name in SampleModels.Names)
            Assert.Equal(SampleModels.Build(name), SampleModels.Build(name));
    }

    /// <summary>
    /// Works on a clone and leaves the input as it was; the value is written little-endian, the
    /// byte order of binary glTF.
    /// </summary>
    private static byte[] With(byte[] data, int offset, uint value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }
}
