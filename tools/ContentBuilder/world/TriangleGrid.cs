using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>The triangles of a geometry bucketed by the square cells their ground outline touches.</summary>
internal sealed class TriangleGrid
{
    private const int MaxCellsPerSide = 256;
    private readonly float _minX, _minZ, _cell;
    private readonly int _cols, _rows;
    private readonly List<int>[] _cells;

    public TriangleGrid(SceneGeometry geometry)
    {
        TriangleCount = geometry.TriangleCount;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var v in geometry.Vertices)
        {
            (minX, minZ) = (MathF.Min(minX, v.X), MathF.Min(minZ, v.Z));
            (maxX, maxZ) = (MathF.Max(maxX, v.X), MathF.Max(maxZ, v.Z));
        }

        if (geometry.Vertices.Count == 0)
            (minX, minZ, maxX, maxZ) = (0, 0, 0, 0);
        var side = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ), 1e-3f);
        var perSide = Math.Clamp((int)MathF.Sqrt(TriangleCount), 1, MaxCellsPerSide);
        (_minX, _minZ, _cell) = (minX, minZ, side / perSide);
        _cols = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cell) + 1);
        _rows = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cell) + 1);
        _cells = new List<int>[_cols * _rows];
        for (var t = 0; t < TriangleCount; t++)
        {
            var a = geometry.Vertices[geometry.Triangles[3 * t]];
            var b = geometry.Vertices[geometry.Triangles[3 * t + 1]];
            var c = geometry.Vertices[geometry.Triangles[3 * t + 2]];
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            var (i0, j0) = CellOf(lo.X, lo.Z);
            var (i1, j1) = CellOf(hi.X, hi.Z);
            for (var i = i0; i <= i1; i++)
            {
                for (var j = j0; j <= j1; j++)
                    (_cells[i + j * _cols] ??= []).Add(t);
            }
        }
    }

    public int TriangleCount { get; }

    /// <summary>
    /// The triangles whose outline box touches the cell of (x, z), a superset of those over the point; a point off
    /// the grid gets the nearest edge cell's, which the caller's own test rejects.
    /// </summary>
    public IReadOnlyList<int> Near(float x, float z)
    {
        var (i, j) = CellOf(x, z);
        return _cells[i + j * _cols] ?? (IReadOnlyList<int>)[];
    }

    private (int I, int J) CellOf(float x, float z) =>
        (Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _cols - 1), Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _rows - 1));
}
