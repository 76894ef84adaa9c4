using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles over vertex arrays held in memory: positions, normals, two texture coordinate sets (the second has four
/// channels, for per-vertex data of the baked animation path), bone weights and bind poses for skinning. The
/// desktop host uploads it when it first draws it and again after each change (<see cref="Version"/>).
/// Arrays handed in are kept, not copied: after changing one in place, assign it again so the change counts.
/// </summary>
public sealed class Mesh : EngineObject
{
    // The desktop host draws with 16-bit indices.
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector4[] _uv1 = [];
    private int[] _triangles = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    /// <summary>Rises with every change, so a drawing host knows when to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; set; }

    /// <summary>Positions. Setting them recalculates <see cref="Bounds"/>; a count above <see cref="MaxVertices"/> is refused.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices)
                throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {value.Length}", nameof(value));
            _vertices = value;
            Bounds = Bounds.Of(value);
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set => Set(ref _normals, value);
    }

    public Vector2[] Uv
    {
        get => _uv;
        set => Set(ref _uv, value);
    }

    public Vector4[] Uv1
    {
        get => _uv1;
        set => Set(ref _uv1, value);
    }

    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set => Set(ref _boneWeights, value);
    }

    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bindPoses = value;
            Changed();
        }
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex (set the vertices first).</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"triangle indices come in threes, not {value.Length}", nameof(value));
            foreach (var index in value)
            {
                if ((uint)index >= (uint)_vertices.Length)
                    throw new ArgumentException($"the index {index} names no vertex of {_vertices.Length}", nameof(value));
            }
            _triangles = value;
            Changed();
        }
    }

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Normals as the normalised sum of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        Normals = normals;
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Copy(string? name = null) => new(name ?? Name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _uv1 = (Vector4[])_uv1.Clone(),
        _triangles = (int[])_triangles.Clone(),
        _boneWeights = (BoneWeight[])_boneWeights.Clone(),
        _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
        Bounds = Bounds,
    };

    private void Set<T>(ref T[] field, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{value.Length} values for {_vertices.Length} vertices", nameof(value));
        field = value;
        Changed();
    }

    private void Changed() => Version++;
}
