using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using SharpGLTF.Schema2;
using BoneWeight = Engine.Rendering.BoneWeight;
using EngineMesh = Engine.Rendering.Mesh;

namespace Tessel.Tools.ContentBuilder;

/// <summary>Writes engine meshes, bone trees and clips as binary glTF; the same input gives the same bytes.</summary>
public sealed class GltfWriter
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly SharpGLTF.Schema2.Scene _scene;

    public GltfWriter()
    {
        _scene = _model.UseScene("Default");
    }

    /// <summary>A node at the top of the scene or under <paramref name="parent"/>.</summary>
    public Node Node(string name, Node? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var node = parent is null ? _scene.CreateNode(name) : parent.CreateNode(name);
        if (position is not null || rotation is not null)
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, rotation ?? Quaternion.Identity, position ?? Vector3.Zero);
        return node;
    }

    /// <summary>
    /// Components the node's object gets when the model is instantiated, each a type's full name and its stored
    /// values; kept in the node's extras as "components": [{"type", "fields"}], since glTF has no place of its own
    /// for them.
    /// </summary>
    public static void Components(Node node, params (string Type, System.Text.Json.Nodes.JsonObject? Fields)[] components)
    {
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var (type, fields) in components)
        {
            var entry = new System.Text.Json.Nodes.JsonObject { ["type"] = type };
            if (fields is not null)
                entry["fields"] = fields;
            list.Add(entry);
        }

        node.Extras = new System.Text.Json.Nodes.JsonObject { ["components"] = list };
    }

    /// <summary>Puts <paramref name="mesh"/> on <paramref name="node"/>, in <paramref name="color"/>; with <paramref name="bones"/> it is skinned to them.</summary>
    public void Mesh(Node node, EngineMesh mesh, Color color, IReadOnlyList<Node>? bones = null)
    {
        var gm = _model.CreateMesh(mesh.Name);
        var prim = gm.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(mesh.Vertices, DimensionType.VEC3));
        if (mesh.Normals.Length == mesh.VertexCount)
            prim.SetVertexAccessor("NORMAL", Vertices(mesh.Normals, DimensionType.VEC3));
        if (mesh.Uv.Length == mesh.VertexCount)
            prim.SetVertexAccessor("TEXCOORD_0", Vertices(mesh.Uv, DimensionType.VEC2));
        if (bones is not null)
        {
            var joints = new ushort[mesh.VertexCount * 4];
            var weights = new Vector4[mesh.VertexCount];
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var w = i < mesh.BoneWeights.Length ? mesh.BoneWeights[i] : new BoneWeight(0, 0f);
                (joints[i * 4], joints[i * 4 + 1], joints[i * 4 + 2], joints[i * 4 + 3]) = ((ushort)w.BoneIndex0, (ushort)w.BoneIndex1, (ushort)w.BoneIndex2, (ushort)w.BoneIndex3);
                weights[i] = new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
            var jointAccessor = _model.CreateAccessor("JOINTS_0");
            jointAccessor.SetVertexData(View(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), BufferMode.ARRAY_BUFFER), 0, mesh.VertexCount, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            prim.SetVertexAccessor("JOINTS_0", jointAccessor);
            prim.SetVertexAccessor("WEIGHTS_0", Vertices(weights, DimensionType.VEC4));

            var skin = _model.CreateSkin(mesh.Name + "Skin");
            var binds = new (Node, Matrix4x4)[bones.Count];
            for (var b = 0; b < bones.Count; b++)
            {
                Matrix4x4.Invert(bones[b].WorldMatrix, out var inverse);
                binds[b] = (bones[b], inverse);
            }
            skin.BindJoints(binds);
            node.Skin = skin;
        }

        var indices = _model.CreateAccessor("indices");
        indices.SetIndexData(View(MemoryMarshal.AsBytes(mesh.Triangles.Select(t => (uint)t).ToArray().AsSpan()).ToArray(), BufferMode.ELEMENT_ARRAY_BUFFER), 0, mesh.Triangles.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(indices);

        var material = _model.CreateMaterial(mesh.Name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(color.R, color.G, color.B, color.A);
        prim.Material = material;
        node.Mesh = gm;
    }

    /// <summary>A clip of rotation keys (seconds to local rotation) per bone.</summary>
    public void Clip(string name, IReadOnlyList<(Node Bone, SortedDictionary<float, Quaternion> Keys)> rotations) =>
        Clip(name, rotations, [], loop: false);

    /// <summary>
    /// A clip of rotation and position keys (seconds to local values) per bone, linear between keys. A looping clip
    /// is marked in the animation's extras ("loop": true), as glTF has no flag of its own for it.
    /// </summary>
    public void Clip(
        string name,
        IReadOnlyList<(Node Bone, SortedDictionary<float, Quaternion> Keys)> rotations,
        IReadOnlyList<(Node Bone, SortedDictionary<float, Vector3> Keys)> positions,
        bool loop)
    {
        var animation = _model.CreateAnimation(name);
        foreach (var (bone, keys) in rotations)
            animation.CreateRotationChannel(bone, keys, true);
        foreach (var (bone, keys) in positions)
            animation.CreateTranslationChannel(bone, keys, true);
        if (loop)
            animation.Extras = new System.Text.Json.Nodes.JsonObject { ["loop"] = true };
    }

    public byte[] ToBytes() => _model.WriteGLB().ToArray();

    private Accessor Vertices<T>(T[] values, DimensionType dimensions)
        where T : unmanaged
    {
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(View(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), BufferMode.ARRAY_BUFFER), 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private BufferView View(byte[] bytes, BufferMode mode) => _model.UseBufferView(bytes, 0, null, 0, mode);
}
