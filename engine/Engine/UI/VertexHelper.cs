namespace Engine.UI;

/// <summary>
/// The vertex buffer of one graphic while its mesh is built: vertices and the triangles that index them. A quad is
/// four vertices (top left, top right, bottom right, bottom left) and two triangles 0-1-2 and 2-3-0. The triangle
/// stream (<see cref="GetUIVertexStream"/>) lists the vertices of every triangle in turn, so a quad becomes six; mesh
/// modifiers take the stream, change it and put it back (<see cref="AddUIVertexTriangleStream"/>). Reused between
/// builds: <see cref="Clear"/> keeps the storage, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>The vertex at <paramref name="index"/>.</summary>
    public UIVertex Vertex(int index) => _vertices[index];

    /// <summary>The vertex number at place <paramref name="index"/> of the triangle list.</summary>
    public int Index(int index) => _indices[index];

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    /// <summary>Adds a triangle of vertices already added; a number outside the buffer is an argument error.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"a triangle ({a}, {b}, {c}) names a vertex outside the buffer of {n}");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds one quad: the first four vertices of <paramref name="quad"/>, and its two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4)
            throw new ArgumentException("a quad has four vertices", nameof(quad));
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
            _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds the vertices of a triangle stream, each its own vertex, three to a triangle; a count that is not a multiple of three is an argument error.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 3 != 0)
            throw new ArgumentException($"a triangle stream of {stream.Count} vertices is not whole triangles", nameof(stream));
        var start = _vertices.Count;
        for (var i = 0; i < stream.Count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Fills <paramref name="stream"/> (cleared first) with the vertices of every triangle in turn.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < _indices.Count)
            stream.Capacity = _indices.Count;
        for (var i = 0; i < _indices.Count; i++)
            stream.Add(_vertices[_indices[i]]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;
}
