using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// Triangles of a scene's solid geometry in world coordinates (y up), each with an area: 0 for
/// geometry nobody stands on (walls), otherwise the kind of ground (1 to 63) that becomes its
/// navigation flags.
/// </summary>
public sealed class SceneGeometry
{
    public List<Vector3> Vertices { get; } = [];

    /// <summary>Three vertex indices per triangle, counter-clockwise seen from above for ground.</summary>
    public List<int> Triangles { get; } = [];

    public List<byte> Areas { get; } = [];

    public int TriangleCount => Areas.Count;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, byte area)
    {
        var i = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Triangles.Add(i);
        Triangles.Add(i + 1);
        Triangles.Add(i + 2);
        Areas.Add(area);
    }

    /// <summary>A quad from corners in order around it (a-b-c-d), split along a-c.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, byte area)
    {
        AddTriangle(a, b, c, area);
        AddTriangle(a, c, d, area);
    }

    /// <summary>
    /// An upright box over [min, max]: its top of <paramref name="topArea"/> facing up, its sides of
    /// area 0 facing out.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max, byte topArea)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        AddQuad(P(x0, y1, z0), P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0), topArea);
        AddQuad(P(x0, y0, z0), P(x1, y0, z0), P(x1, y1, z0), P(x0, y1, z0), 0);
        AddQuad(P(x1, y0, z1), P(x0, y0, z1), P(x0, y1, z1), P(x1, y1, z1), 0);
        AddQuad(P(x0, y0, z1), P(x0, y0, z0), P(x0, y1, z0), P(x0, y1, z1), 0);
        AddQuad(P(x1, y0, z0), P(x1, y0, z1), P(x1, y1, z1), P(x1, y1, z0), 0);
    }

    /// <summary>
    /// The highest surface over a ground point and the area of the triangle it belongs to; false where
    /// no triangle lies over it. Upright faces do not count.
    /// </summary>
    public bool HighestAt(float x, float z, out float height, out byte area)
    {
        height = float.NegativeInfinity;
        area = 0;
        var found = false;
        var near = UseIndex ? Index().Near(x, z) : null;
        var count = near?.Count ?? TriangleCount;
        for (var k = 0; k < count; k++)
        {
            var t = near?[k] ?? k;
            var a = Vertices[Triangles[3 * t]];
            var b = Vertices[Triangles[3 * t + 1]];
            var c = Vertices[Triangles[3 * t + 2]];
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f)
                continue;
            var u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            var v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            var w = 1 - u - v;
            const float eps = -1e-5f;
            if (u < eps || v < eps || w < eps)
                continue;
            var y = u * a.Y + v * b.Y + w * c.Y;
            if (y > height)
            {
                height = y;
                area = Areas[t];
                found = true;
            }
        }
        return found;
    }

    private TriangleGrid? _index;

    /// <summary>Whether <see cref="HighestAt"/> looks only at the triangles near the point; off, at every one (a baseline for measurements).</summary>
    internal bool UseIndex { get; set; } = true;

    // Sampling a whole map asks every node; a grid of triangle buckets keeps that from testing every triangle. It is
    // made again when triangles have been added since (geometry is built by adding, not by editing in place).
    private TriangleGrid Index()
    {
        if (_index is null || _index.TriangleCount != TriangleCount)
            _index = new TriangleGrid(this);
        return _index;
    }
}
