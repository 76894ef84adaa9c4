/*
 * Checks how SkinnedMeshRenderer moves vertices with their bones, on a rig small enough to work
 * out by hand. Rig builds two stacked bones and a mesh of three vertices; the tests turn the upper
 * bone by 90° and look at the top vertex. One test reads the result of Skin, the other that of
 * BakeMesh.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SkinningTests : EngineTest
{
    // Two bones standing on each other (the second at height 1); vertices at heights 0, 1 and 2.
    private (SkinnedMeshRenderer Renderer, Transform Upper) Rig(BoneWeight[] weights)
    {
        var root = new SceneObject("rig");
        var lower = new SceneObject("lower").Transform;
        lower.SetParent(root.Transform, false);
        var upper = new SceneObject("upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = Vector3.UnitY;
        var body = new SceneObject("body", typeof(SkinnedMeshRenderer));
        body.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitY, 2 * Vector3.UnitY] };
        mesh.BoneWeights = weights;
        // A bind pose takes a vertex from mesh space into the space of its bone at rest. The upper
        // bone rests at height 1, so the top vertex (0, 2, 0) becomes (0, 1, 0).
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-Vector3.UnitY)];
        var renderer = body.GetComponent<SkinnedMeshRenderer>()!;
        renderer.SharedMesh = mesh;
        // The order must match the bind poses and the indices in the weights: 0 is the lower bone,
        // 1 the upper.
        renderer.Bones = [lower, upper];
        return (renderer, upper);
    }

    /// <summary>
    /// On the upper bone the top vertex is (0, 1, 0) in bone space, turns to (-1, 0, 0) and goes
    /// back up by 1 to (-1, 1, 0). Half on each bone gives the middle between that and (0, 2, 0),
    /// which is (-0.5, 1.5, 0).
    /// </summary>
    public static TheoryData<string, BoneWeight, Vector3> Weights => new()
    {
        { "on the lower bone", new BoneWeight(0, 1f), 2 * Vector3.UnitY },
        { "on the turned upper bone", new BoneWeight(1, 1f), new Vector3(-1, 1, 0) },
        { "half on each", new BoneWeight(0, 0.5f, 1, 0.5f), new Vector3(-0.5f, 1.5f, 0) },
        { "weights not summing to one are normalised", new BoneWeight(1, 2f), new Vector3(-1, 1, 0) },
        { "no weight keeps the rest position", new BoneWeight(0, 0f), 2 * Vector3.UnitY },
        { "a bone index past the bones stays at rest", new BoneWeight(7, 1f), 2 * Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void The_top_vertex_follows_its_bones(string weightCase, BoneWeight top, Vector3 expected)
    {
        _ = weightCase;
        var (renderer, upper) = Rig([new BoneWeight(0, 1f), new BoneWeight(0, 1f), top]);
        // Turn the upper bone 90° about z: what sits one above it swings to -x.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var positions = new Vector3[3];
        var normals = new Vector3[3];

        renderer.Skin(positions, normals);

        Approx.Equal(Vector3.Zero, positions[0]);
        Approx.Equal(expected, positions[2]);
    }

    [Fact]
    public void A_destroyed_bone_leaves_its_share_at_rest()
    {
        var (renderer, upper) = Rig([new BoneWeight(0, 1f), new BoneWeight(0, 1f), new BoneWeight(1, 1f)]);
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Destroyed after the turn, so a pose still taken from the bone would give (-1, 1, 0) and
        // not the rest position.
        EngineObject.DestroyImmediate(upper.SceneObject);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        Approx.Equal(2 * Vector3.UnitY, baked.Vertices[2]);
    }
}
