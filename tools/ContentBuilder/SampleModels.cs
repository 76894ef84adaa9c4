using System.Numerics;
using Engine;
using Engine.Rendering;
using SharpGLTF.Schema2;
using BoneWeight = Engine.Rendering.BoneWeight;
using EngineMesh = Engine.Rendering.Mesh;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample models, made in code so nothing is downloaded: "ground", "wall", "crate" and "hero" (the low-poly
/// character "Hero01" with its skeleton, anchors and clips). Each is written as binary glTF.
/// </summary>
public static class SampleModels
{
    public static readonly IReadOnlyList<string> Names = ["ground", "wall", "crate", "hero"];

    public static byte[] Build(string name) => name switch
    {
        "ground" => Single("Ground", MeshPrimitives.Plane(24f, 24f, 4, "Ground"), new Color(0.35f, 0.55f, 0.3f, 1f)),
        "wall" => Single("Wall", MeshPrimitives.Box(new Vector3(4f, 2f, 0.4f), "Wall"), new Color(0.6f, 0.6f, 0.62f, 1f)),
        "crate" => Single("Crate", MeshPrimitives.Box(Vector3.One, "Crate"), new Color(0.72f, 0.5f, 0.28f, 1f)),
        "hero" => Hero(),
        _ => throw new BuildException($"unknown sample model '{name}'; known: {string.Join(", ", Names)}"),
    };

    private static byte[] Single(string name, EngineMesh mesh, Color color)
    {
        var writer = new GltfWriter();
        writer.Mesh(writer.Node(name), mesh, color);
        return writer.ToBytes();
    }

    // Bones: name, parent, local position; the body is one box per bone, each vertex moved by its box's bone alone.
    private static readonly (string Name, int Parent, Vector3 Position, Vector3 BoxCentre, Vector3 BoxSize)[] Skeleton =
    [
        ("SkeletonRoot", -1, Vector3.Zero, default, default),
        ("Hips", 0, new(0f, 0.95f, 0f), new(0f, 0.05f, 0f), new(0.36f, 0.2f, 0.22f)),
        ("Spine", 1, new(0f, 0.15f, 0f), new(0f, 0.15f, 0f), new(0.34f, 0.3f, 0.2f)),
        ("Chest", 2, new(0f, 0.3f, 0f), new(0f, 0.12f, 0f), new(0.44f, 0.28f, 0.24f)),
        ("Head", 3, new(0f, 0.3f, 0f), new(0f, 0.14f, 0f), new(0.24f, 0.26f, 0.24f)),
        ("Arm_L", 3, new(-0.28f, 0.2f, 0f), new(0f, -0.2f, 0f), new(0.12f, 0.4f, 0.12f)),
        ("Hand_L", 5, new(0f, -0.42f, 0f), new(0f, -0.06f, 0f), new(0.1f, 0.12f, 0.1f)),
        ("Arm_R", 3, new(0.28f, 0.2f, 0f), new(0f, -0.2f, 0f), new(0.12f, 0.4f, 0.12f)),
        ("Hand_R", 7, new(0f, -0.42f, 0f), new(0f, -0.06f, 0f), new(0.1f, 0.12f, 0.1f)),
        ("Leg_L", 1, new(-0.1f, -0.02f, 0f), new(0f, -0.46f, 0f), new(0.14f, 0.9f, 0.16f)),
        ("Leg_R", 1, new(0.1f, -0.02f, 0f), new(0f, -0.46f, 0f), new(0.14f, 0.9f, 0.16f)),
    ];

    private static byte[] Hero()
    {
        var writer = new GltfWriter();
        var root = writer.Node("Hero01");
        var bones = new Node[Skeleton.Length];
        for (var i = 0; i < Skeleton.Length; i++)
        {
            var (name, parent, position, _, _) = Skeleton[i];
            bones[i] = writer.Node(name, parent < 0 ? root : bones[parent], position);
        }
        writer.Node("#AttackAnchorPoint", bones[8], new Vector3(0f, -0.12f, 0f));
        writer.Node("#PhysicsRoot", bones[1]);

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        for (var i = 1; i < Skeleton.Length; i++)
        {
            var box = MeshPrimitives.Box(Skeleton[i].BoxSize);
            var centre = Vector3.Transform(Skeleton[i].BoxCentre, bones[i].WorldMatrix);
            var start = vertices.Count;
            vertices.AddRange(box.Vertices.Select(v => v + centre));
            normals.AddRange(box.Normals);
            weights.AddRange(box.Vertices.Select(_ => new BoneWeight(i, 1f)));
            triangles.AddRange(box.Triangles.Select(t => t + start));
        }

        var mesh = new EngineMesh("Body") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.BoneWeights = weights.ToArray();
        writer.Mesh(writer.Node("Body", root), mesh, new Color(0.25f, 0.45f, 0.85f, 1f), bones);

        writer.Clip("Idle", [(bones[3], Swing(Vector3.UnitX, 3f, 2f))]);
        writer.Clip("Run", [(bones[9], Swing(Vector3.UnitX, 35f, 0.8f)), (bones[10], Swing(Vector3.UnitX, -35f, 0.8f)), (bones[5], Swing(Vector3.UnitX, -30f, 0.8f)), (bones[7], Swing(Vector3.UnitX, 30f, 0.8f))]);
        writer.Clip("Attack01", [(bones[7], Raise(Vector3.UnitX, -110f, 0.6f))]);
        writer.Clip("Attack02", [(bones[7], Raise(Vector3.UnitZ, 80f, 0.6f))]);
        writer.Clip("Hit", [(bones[2], Raise(Vector3.UnitX, -20f, 0.4f))]);
        return writer.ToBytes();
    }

    // Out to +degrees, back, out to -degrees and back again over one period.
    private static SortedDictionary<float, Quaternion> Swing(Vector3 axis, float degrees, float period) => new()
    {
        [0f] = Quaternion.Identity,
        [period * 0.25f] = Turn(axis, degrees),
        [period * 0.5f] = Quaternion.Identity,
        [period * 0.75f] = Turn(axis, -degrees),
        [period] = Quaternion.Identity,
    };

    private static SortedDictionary<float, Quaternion> Raise(Vector3 axis, float degrees, float length) => new()
    {
        [0f] = Quaternion.Identity,
        [length * 0.4f] = Turn(axis, degrees),
        [length] = Quaternion.Identity,
    };

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
}
