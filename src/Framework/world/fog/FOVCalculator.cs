namespace Tessel.R9.Framework;

/// <summary>
/// A flood from the explorer's cell across the cells within its view radius. A blocked cell that is reached is
/// seen (walls are visible) but not crossed; one on the edge of an obstacle as seen from the explorer casts a shadow
/// (<see cref="RayCast"/>), whose cells are recorded as reached so the flood does not enter them.
/// </summary>
public abstract class FOVCalculator : MaskCalcluatorBase
{
    private const float Tan22 = 0.414f;
    private const float Tan67 = 2.414f;

    private bool[,]? _grid;
    private IFOWMapData? _data;

    /// <summary>The flood front.</summary>
    public Queue<FOWMapPos>? Queue { get; private set; } = new(256);

    /// <summary>The cells reached or shadowed in the current run.</summary>
    public FOWCellSet? Arrives { get; private set; } = new();

    public override void RealtimeCalculate(FOWExplorer player, FOWMap map)
    {
        var queue = Queue;
        var arrives = Arrives;
        var mask = map.MaskTexture;
        if (queue is null || arrives is null || mask is null)
            return;
        if (!(player.FowRadius >= 0f) || !TryGetCell(map, player, out var cx, out var cz) || IsBlocked(map, cx, cz))
            return;
        queue.Clear();
        arrives.Clear(map.TexWidth * map.TexHeight);
        queue.Enqueue(new FOWMapPos(cx, cz));
        arrives.Add(cx + cz * map.TexWidth);
        mask.SetAsVisible(cx, cz);
        var rsq = player.FowRadius * player.FowRadius;
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (!IsBlocked(map, p.x, p.y))
            {
                SetVisibleAtPosition(map, p.x - 1, p.y, cx, cz, rsq);
                SetVisibleAtPosition(map, p.x, p.y - 1, cx, cz, rsq);
                SetVisibleAtPosition(map, p.x + 1, p.y, cx, cz, rsq);
                SetVisibleAtPosition(map, p.x, p.y + 1, cx, cz, rsq);
            }
            else if (!PreRayCast(map, p, cx, cz))
            {
                RayCast(map, p, cx, cz, player);
            }
        }
    }

    /// <summary>The shadow of blocked cell <paramref name="pos"/> as seen from cell (<paramref name="centX"/>, <paramref name="centZ"/>).</summary>
    public abstract void RayCast(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWExplorer player);

    public override void Release()
    {
        Queue?.Clear();
        Arrives?.Release();
        _data = null;
        _grid = null;
        Queue = null;
        Arrives = null;
    }

    /// <summary>
    /// True when blocked cell <paramref name="pos"/> lies inside an obstacle as seen from the centre (its two
    /// neighbours across the line of sight are blocked or off the grid), so it casts no shadow of its own.
    /// </summary>
    public bool PreRayCast(FOWMap map, FOWMapPos pos, int centX, int centZ)
    {
        var slope = (float)(pos.y - centZ) / (pos.x - centX);
        int ax, az, bx, bz;
        if (slope >= -Tan67 && slope < -Tan22)
        {
            (ax, az, bx, bz) = (pos.x + 1, pos.y + 1, pos.x - 1, pos.y - 1);
        }
        else if (slope >= Tan22 && slope < Tan67)
        {
            (ax, az, bx, bz) = (pos.x + 1, pos.y - 1, pos.x - 1, pos.y + 1);
        }
        else if (slope >= -Tan22 && slope < Tan22)
        {
            (ax, az, bx, bz) = (pos.x, pos.y + 1, pos.x, pos.y - 1);
        }
        else
        {
            // Mostly along z, an infinite slope (straight along z) included.
            (ax, az, bx, bz) = (pos.x + 1, pos.y, pos.x - 1, pos.y);
        }
        return !IsVisible(map, ax, az) && !IsVisible(map, bx, bz);
    }

    /// <summary>Offers cell (<paramref name="x"/>, <paramref name="z"/>) to the flood: a new cell on the grid and in range is queued and marked.</summary>
    public void SetVisibleAtPosition(FOWMap map, int x, int z, int centX, int centZ, float radiusSq)
    {
        if (!InGrid(map, x, z) || !IsInRange(map, x, z, centX, centZ, radiusSq))
            return;
        if (!Arrives!.Add(x + z * map.TexWidth))
            return;
        Queue!.Enqueue(new FOWMapPos(x, z));
        map.MaskTexture!.SetAsVisible(x, z);
    }

    /// <summary>Whether the centre of cell (<paramref name="x"/>, <paramref name="z"/>) lies within the view radius, in world units.</summary>
    public bool IsInRange(FOWMap map, int x, int z, int centX, int centZ, float radiusSq)
    {
        var dx = map.DeltaX * (x - centX);
        var dz = map.DeltaZ * (z - centZ);
        return dx * dx + dz * dz <= radiusSq;
    }

    /// <summary>Whether cell (<paramref name="x"/>, <paramref name="y"/>) is on the grid and open.</summary>
    public bool IsVisible(FOWMap map, int x, int y) => InGrid(map, x, y) && !IsBlocked(map, x, y);

    /// <summary>Records a cell on the grid as reached without marking or queueing it: the flood will not enter it.</summary>
    public void SetInvisibleAtPosition(FOWMap map, int x, int z)
    {
        if (InGrid(map, x, z))
            Arrives!.Add(x + z * map.TexWidth);
    }

    /// <summary>
    /// Shadows the cells of the line from blocked cell (<paramref name="beginx"/>, <paramref name="beginy"/>)
    /// towards (<paramref name="endx"/>, <paramref name="endy"/>) up to the first one beyond the view radius.
    /// </summary>
    public void SetInvisibleLine(FOWMap map, int beginx, int beginy, int endx, int endy, int centX, int centZ, float rsq)
    {
        var dx = Math.Abs(endx - beginx);
        var dy = Math.Abs(endy - beginy);
        var sx = Math.Sign(endx - beginx);
        var sy = Math.Sign(endy - beginy);
        var alongX = dy < dx;
        var major = alongX ? dx : dy;
        var minor = alongX ? dy : dx;
        var x = beginx;
        var y = beginy;
        SetInvisibleAtPosition(map, x, y);
        var e = 2 * minor - major;
        for (var step = 0; step < major; step++)
        {
            var moveMinor = e >= 0;
            if (alongX)
            {
                x += sx;
                if (moveMinor)
                    y += sy;
            }
            else
            {
                y += sy;
                if (moveMinor)
                    x += sx;
            }
            e += moveMinor ? 2 * (minor - major) : 2 * minor;
            // A straight line that has left the grid's rectangle does not come back into it.
            if (!IsInRange(map, x, y, centX, centZ, rsq) || !InGrid(map, x, y))
                return;
            SetInvisibleAtPosition(map, x, y);
        }
    }

    protected static bool InGrid(FOWMap map, int x, int z) => (uint)x < (uint)map.TexWidth && (uint)z < (uint)map.TexHeight;

    // The plain grid of the usual obstacle data is read directly, found again whenever the grid's data changes;
    // obstacle data of another size than the grid counts as open beyond its own edge.
    private bool IsBlocked(FOWMap map, int x, int z)
    {
        var data = map.MapData;
        if (!ReferenceEquals(data, _data))
        {
            _data = data;
            _grid = (data as FOWMapData)?.MapData;
        }
        if (_grid is { } grid)
            return (uint)x < (uint)grid.GetLength(0) && (uint)z < (uint)grid.GetLength(1) && grid[x, z];
        return _data is not null && _data[x, z];
    }
}
