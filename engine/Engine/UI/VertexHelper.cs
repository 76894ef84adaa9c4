namespace Engine.UI;

/// <summary>
/// The quads a graphic draws, four vertices each (top left, top right, bottom right, bottom left), filled by its mesh
/// hook. Reused between builds: <see cref="Clear"/> keeps the storage.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();

    public int CurrentVertCount => _vertices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public void Clear() => _vertices.Clear();

    /// <summary>Adds one quad: the first four vertices of <paramref name="quad"/>.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4)
            throw new ArgumentException("a quad has four vertices", nameof(quad));
        for (var i = 0; i < 4; i++)
            _vertices.Add(quad[i]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;
}
