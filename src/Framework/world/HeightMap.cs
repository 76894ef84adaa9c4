using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The ground of the current scene: heights under points, whether a spot is flat enough to stand on,
/// a safe spot next to an unsafe one, random standing points and refuge areas.
/// </summary>
/// <remarks>
/// <see cref="Load"/> may run on a worker thread; it publishes the whole grid in one step, so a reader
/// sees no grid or all of it. The queries run on the main thread and share the instance's scratch
/// corner heights, so they must not run at the same time. A height that is not a number counts as no
/// ground, so a damaged node can never yield a height.
/// </remarks>
public sealed partial class HeightMap
{
    /// <summary>A cell whose corner heights spread this much or more is too steep to stand on.</summary>
    public static float WalkableHeight = 1.0f;

    /// <summary>How far inside a neighbour cell a safe position is placed, in cells.</summary>
    public float SafeOffset = 0.1f;

    private HeightMapData? _mapData;
    private float _c00, _c10, _c01, _c11;

    /// <summary>Picks the random standing point; the process-wide generator unless a test sets its own.</summary>
    internal Random Random { get; set; } = Random.Shared;

    public HeightMapData? MapData => Volatile.Read(ref _mapData);

    /// <summary>Parses a "_HeightMap" file and publishes it; a bad file raises and keeps the previous grid.</summary>
    public void Load(byte[]? bytes) => Volatile.Write(ref _mapData, LoadFormBytes(bytes));

    /// <inheritdoc cref="HeightMapFile.Read"/>
    public static HeightMapData LoadFormBytes(byte[]? bytes) => HeightMapFile.Read(bytes);

    /// <summary>The ground height under a point (its y ignored); false off the grid, on steep ground or with no ground.</summary>
    public bool GetMapHeight(Vector3 worldXZPos, out float height)
    {
        var data = MapData;
        if (data is null || !CellOf(data, worldXZPos, out var ix, out var iz, out var fx, out var fz)
            || !IsValidCell(data, ix, iz))
        {
            height = float.PositiveInfinity;
            return false;
        }
        LoadCorners(data, ix, iz);
        var max = Max(Max(_c00, _c10), Max(_c01, _c11));
        var min = Min(Min(_c00, _c10), Min(_c01, _c11));
        if (max - min >= WalkableHeight)
        {
            height = max;
            return false;
        }
        if (float.IsPositiveInfinity(max))
        {
            height = float.PositiveInfinity;
            return false;
        }
        height = Lerp(Lerp(_c00, _c10, fx), Lerp(_c01, _c11, fx), fz);
        return true;
    }

    /// <summary>Puts the ground height into <paramref name="worldPos"/>.y when there is standing ground.</summary>
    public bool SamplePosition(ref Vector3 worldPos)
    {
        if (!GetMapHeight(worldPos, out var height))
            return false;
        worldPos.Y = height;
        return true;
    }

    /// <summary>Lifts a ground-plane path (x, z) onto the ground; a point without ground keeps y 0 and is logged.</summary>
    public Queue<Vector3> GetPath3D(Queue<Vector2> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var lifted = new Queue<Vector3>(path.Count);
        foreach (var p in path)
        {
            var point = new Vector3(p.X, 0, p.Y);
            if (GetMapHeight(point, out var height))
                point.Y = height;
            else
                ULogger.Error(0, "Path point [{0}] cant get height", point);
            lifted.Enqueue(point);
        }
        return lifted;
    }

    /// <summary>Whether a point lies in a cell whose four corners all lie in a refuge area.</summary>
    public bool IsRefugeArea(Vector3 worldPos)
    {
        var data = MapData;
        if (data is null || !CellOf(data, worldPos, out var ix, out var iz, out _, out _) || !IsValidCell(data, ix, iz))
            return false;
        var flags = data.DataFlag;
        var all = flags[ix, iz] & flags[ix + 1, iz] & flags[ix, iz + 1] & flags[ix + 1, iz + 1];
        return (all & MapDataFlag.REFUGE) != 0;
    }

    /// <summary>
    /// The cell of a point and its fractions within it. False when the point is so far off the grid (or
    /// not a number) that its cell index does not fit; such a point lies in no cell.
    /// </summary>
    private static bool CellOf(HeightMapData data, Vector3 p, out int ix, out int iz, out float fx, out float fz)
    {
        var gx = (p.X - data.origin.X) / data.node_size;
        var gz = (p.Z - data.origin.Z) / data.node_size;
        var x = MathF.Floor(gx);
        var z = MathF.Floor(gz);
        if (!(x > -CellLimit && x < CellLimit && z > -CellLimit && z < CellLimit))
        {
            ix = iz = 0;
            fx = fz = 0;
            return false;
        }
        ix = (int)x;
        iz = (int)z;
        fx = gx - x;
        fz = gz - z;
        return true;
    }

    // Cells beyond this are off every grid; the bound keeps index sums and neighbours inside int.
    private const float CellLimit = 1 << 30;

    private static bool IsValidCell(HeightMapData data, int ix, int iz)
        => ix >= 0 && iz >= 0 && ix <= data.node_col - 2 && iz <= data.node_row - 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LoadCorners(HeightMapData data, int ix, int iz)
    {
        var h = data.HeightData;
        _c00 = Ground(h[ix, iz]);
        _c10 = Ground(h[ix + 1, iz]);
        _c01 = Ground(h[ix, iz + 1]);
        _c11 = Ground(h[ix + 1, iz + 1]);
    }

    private static float Ground(float h) => float.IsNaN(h) ? float.PositiveInfinity : h;

    private static float Max(float a, float b) => a > b ? a : b;

    private static float Min(float a, float b) => a < b ? a : b;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
