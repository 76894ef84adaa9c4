using System.Numerics;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class HeightMap
{
    /// <summary>Whether the cell of a point is flat enough to stand on.</summary>
    public bool isSafeXZPostion(Vector3 worldXZPos)
    {
        var data = MapData;
        return data is not null && CellOf(data, worldXZPos, out var ix, out var iz, out _, out _) && isSafeArea(ix, iz);
    }

    /// <summary>Whether a cell has ground at all four corners spreading less than <see cref="WalkableHeight"/>.</summary>
    public bool isSafeArea(int xIndex, int zIndex)
    {
        var data = MapData;
        if (data is null || !IsValidCell(data, xIndex, zIndex))
            return false;
        LoadCorners(data, xIndex, zIndex);
        var max = Max(Max(_c00, _c10), Max(_c01, _c11));
        var min = Min(Min(_c00, _c10), Min(_c01, _c11));
        if (float.IsPositiveInfinity(max))
            return false;
        return max - min < WalkableHeight;
    }

    /// <summary>
    /// The point itself when its cell is safe, else a point just inside the first safe neighbour cell on
    /// the point's side (nearer edge first, then the corner between). False with the zero vector when
    /// none is safe: callers must check the result before moving anything there.
    /// </summary>
    public bool GetSafeXZPostion(Vector3 worldXZPos, out Vector3 safeXZPosition)
    {
        var data = MapData;
        if (data is not null && CellOf(data, worldXZPos, out var ix, out var iz, out var xo, out var zo))
        {
            if (isSafeArea(ix, iz))
            {
                safeXZPosition = worldXZPos;
                return true;
            }
            int first, second, third;
            if (xo >= 0.5f && zo >= 0.5f)
                (first, second, third) = xo >= zo ? (3, 1, 2) : (1, 3, 2);
            else if (xo >= 0.5f)
                (first, second, third) = zo >= 1 - xo ? (3, 5, 4) : (5, 3, 4);
            else if (zo >= 0.5f)
                (first, second, third) = zo >= 1 - xo ? (1, 7, 8) : (7, 1, 8);
            else
                (first, second, third) = xo >= zo ? (5, 7, 6) : (7, 5, 6);
            if (TryArea(first, ix, iz, xo, zo, out safeXZPosition) || TryArea(second, ix, iz, xo, zo, out safeXZPosition)
                || TryArea(third, ix, iz, xo, zo, out safeXZPosition))
                return true;
        }
        ULogger.Error(0, "Can not find safe postion at {0}", worldXZPos);
        safeXZPosition = Vector3.Zero;
        return false;
    }

    private bool TryArea(int area, int ix, int iz, float xo, float zo, out Vector3 position)
    {
        findAreaNodeIndex(area, ix, iz, out var x, out var z);
        if (isSafeArea(x, z))
        {
            position = findSafeXZPostion(area, ix, iz, xo, zo);
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>The neighbour cell of an area, numbered clockwise from +z (1 above, 3 right, 5 below, 7 left); any other number gives the cell itself.</summary>
    public void findAreaNodeIndex(int areaIndex, int xIndex, int zIndex, out int xNodeIndex, out int zNodeIndex)
    {
        (xNodeIndex, zNodeIndex) = areaIndex switch
        {
            1 => (xIndex, zIndex + 1),
            2 => (xIndex + 1, zIndex + 1),
            3 => (xIndex + 1, zIndex),
            4 => (xIndex + 1, zIndex - 1),
            5 => (xIndex, zIndex - 1),
            6 => (xIndex - 1, zIndex - 1),
            7 => (xIndex - 1, zIndex),
            8 => (xIndex - 1, zIndex + 1),
            _ => (xIndex, zIndex),
        };
    }

    /// <summary>
    /// The safe spot inside an area's cell: <see cref="SafeOffset"/> cells past the shared edge, keeping
    /// the point's place along it, or past the shared corner; world units, y the origin's.
    /// </summary>
    public Vector3 findSafeXZPostion(int areaIndex, int xIndex, int zIndex, float xOffset, float zOffset)
    {
        var data = MapData;
        if (data is null)
            return Vector3.Zero;
        var s = SafeOffset;
        float x, z;
        switch (areaIndex)
        {
            case 1: (x, z) = (xIndex + xOffset, zIndex + 1 + s); break;
            case 2: (x, z) = (xIndex + 1 + s, zIndex + 1 + s); break;
            case 3: (x, z) = (xIndex + 1 + s, zIndex + zOffset); break;
            case 4: (x, z) = (xIndex + 1 + s, zIndex - s); break;
            case 5: (x, z) = (xIndex + xOffset, zIndex - s); break;
            case 6: (x, z) = (xIndex - s, zIndex - s); break;
            case 7: (x, z) = (xIndex - s, zIndex + zOffset); break;
            case 8: (x, z) = (xIndex - s, zIndex + 1 + s); break;
            default: return Vector3.Zero;
        }
        return data.origin + new Vector3(x * data.node_size, 0, z * data.node_size);
    }

    /// <summary>
    /// A random node with ground within <paramref name="distance"/> of the point's cell, sampled about one
    /// node in every 3 world units; the point unchanged when it is off the grid or no node qualifies.
    /// </summary>
    public Vector3 SampleRandPosition(Vector3 worldXZPos, float distance)
    {
        var data = MapData;
        if (data is null || !CellOf(data, worldXZPos, out var b, out var c, out _, out _)
            || b < 0 || c < 0 || b > data.node_col - 1 || c > data.node_row - 1)
            return worldXZPos;
        var ns = data.node_size;
        long e = (long)(distance / ns);
        long x0 = Math.Clamp(b - e, 0, data.node_col - 1), x1 = Math.Clamp(b + e, 0, data.node_col - 1);
        long z0 = Math.Clamp(c - e, 0, data.node_row - 1), z1 = Math.Clamp(c + e, 0, data.node_row - 1);
        long step = (long)(3 / ns);
        if (step < 2)
            step = 1;
        var boxNodes = (int)Math.Min((x1 - x0) * (z1 - z0), int.MaxValue);
        var candidates = CapacitiblePool<CapList<(int X, int Z)>>.Alloc(boxNodes);
        try
        {
            var heights = data.HeightData;
            var limit = distance * distance;
            for (var x = x0; x < x1; x += step)
            {
                for (var z = z0; z < z1; z += step)
                {
                    if (float.IsPositiveInfinity(Ground(heights[x, z])))
                        continue;
                    float dx = ns * (b - x), dz = ns * (c - z);
                    if (dx * dx + dz * dz < limit)
                        candidates.Add(((int)x, (int)z));
                }
            }
            if (candidates.Count == 0)
                return worldXZPos;
            var (px, pz) = candidates[Random.Next(candidates.Count)];
            return data.origin + new Vector3(px * ns, heights[px, pz], pz * ns);
        }
        finally
        {
            candidates.Dispose();
        }
    }
}
