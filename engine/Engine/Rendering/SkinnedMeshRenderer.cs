using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by a skeleton: the bones are scene objects (<see cref="Bones"/>, in the order the mesh's bone
/// weights and bind poses count them). The vertices are skinned on the processor; a vertex whose weights are all 0
/// keeps its rest position.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];

    public Mesh? SharedMesh { get; set; }

    public Transform? RootBone { get; set; }

    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = (Transform?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public override Mesh? DrawnMesh => SharedMesh;

    /// <summary>
    /// The skinned positions and normals in this renderer's own space. Both spans need the mesh's vertex count.
    /// A bone index past <see cref="Bones"/>, or a bone that is gone, leaves its share at the rest position.
    /// </summary>
    public void Skin(Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = SharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to skin");
        var vertices = mesh.Vertices;
        if (positions.Length < vertices.Length || normals.Length < vertices.Length)
            throw new ArgumentException($"room for {vertices.Length} vertices is needed");
        var meshNormals = mesh.Normals;
        var weights = mesh.BoneWeights;
        var binds = mesh.BindPoses;
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToLocal);
        Span<Matrix4x4> skin = binds.Length <= 128 ? stackalloc Matrix4x4[binds.Length] : new Matrix4x4[binds.Length];
        for (var b = 0; b < binds.Length; b++)
        {
            var bone = b < _bones.Length ? _bones[b] : null;
            skin[b] = EngineObject.IsAlive(bone) ? binds[b] * bone!.LocalToWorldMatrix * worldToLocal : Matrix4x4.Identity;
        }

        for (var v = 0; v < vertices.Length; v++)
        {
            var p = vertices[v];
            var n = meshNormals.Length == vertices.Length ? meshNormals[v] : Vector3.UnitY;
            if (v >= weights.Length || weights[v].TotalWeight <= 0f)
            {
                positions[v] = p;
                normals[v] = n;
                continue;
            }

            var w = weights[v];
            var sp = Vector3.Zero;
            var sn = Vector3.Zero;
            Add(ref sp, ref sn, skin, w.BoneIndex0, w.Weight0, p, n);
            Add(ref sp, ref sn, skin, w.BoneIndex1, w.Weight1, p, n);
            Add(ref sp, ref sn, skin, w.BoneIndex2, w.Weight2, p, n);
            Add(ref sp, ref sn, skin, w.BoneIndex3, w.Weight3, p, n);
            var total = w.TotalWeight;
            positions[v] = sp / total;
            normals[v] = sn == Vector3.Zero ? n : Vector3.Normalize(sn);
        }
    }

    /// <summary>Writes the current skinned shape into <paramref name="target"/> (positions, normals and the mesh's other data).</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to skin");
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        Skin(positions, normals);
        target.Vertices = positions;
        target.Triangles = mesh.Triangles;
        target.Normals = normals;
        target.Uv = mesh.Uv;
    }

    internal override void CopiedFrom(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.CopiedFrom(original, map);
        var source = (SkinnedMeshRenderer)original;
        SharedMesh = source.SharedMesh;
        RootBone = Remap(source.RootBone, map);
        _bones = new Transform?[source._bones.Length];
        for (var i = 0; i < _bones.Length; i++)
            _bones[i] = Remap(source._bones[i], map);
    }

    private static Transform? Remap(Transform? t, IReadOnlyDictionary<EngineObject, EngineObject> map) =>
        t is not null && map.TryGetValue(t, out var copy) ? (Transform)copy : t;

    private static void Add(ref Vector3 p, ref Vector3 n, ReadOnlySpan<Matrix4x4> skin, int bone, float weight, Vector3 rest, Vector3 restNormal)
    {
        if (weight <= 0f)
            return;
        var m = (uint)bone < (uint)skin.Length ? skin[bone] : Matrix4x4.Identity;
        p += Vector3.Transform(rest, m) * weight;
        n += Vector3.TransformNormal(restNormal, m) * weight;
    }
}
