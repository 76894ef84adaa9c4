using System.Numerics;
using Engine.Native;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class Navigation
{
    private unsafe uint DoSearch(NavMeshPair pair, Vector3 start, Vector3 end, ushort flags, out float pathLength,
        CapQueue<CapQueue<Vector3>> corners)
    {
        pathLength = 0;
        _ft.Set(flags);
        // One call runs every step natively; the steps' failures are told apart here, by the step.
        NavSearch r;
        var ext = _ext;
        fixed (uint* path = _polyPath)
        fixed (Vector3* points = _resultPoint)
        fixed (byte* pointFlags = _resultFlags)
        fixed (uint* polys = _resultPoly)
            TesselNav.Search(pair.Query, (float*)&start, (float*)&end, (float*)&ext, _ft.includeFlags, _ft.excludeFlags,
                path, BufferSize, (float*)points, pointFlags, polys, BufferSize, &r);
        switch (r.FailedStep)
        {
            case 0:
                break;
            case NavSearch.StepEnd:
                ULogger.Warn(0, "Get nearest end point[{0}] failed:{1}", new NavPoint(r.EndRef, At(r.EndPos)), r.Status);
                return r.Status;
            case NavSearch.StepStart:
                ULogger.Warn(0, "Get nearest start point[{0}] failed:{1}", new NavPoint(r.StartRef, At(r.StartPos)), r.Status);
                return r.Status;
            case NavSearch.StepPath:
                ULogger.Warn(0, "find path {0}->{1} failed:{2}", new NavPoint(r.StartRef, At(r.StartPos)), new NavPoint(r.EndRef, At(r.EndPos)), r.Status);
                return r.Status;
            case NavSearch.StepFinish:
                ULogger.Warn(0, "Get nearest finish point[{0}] failed:{1}", new NavPoint(r.EndRef, At(r.EndPos)), r.Status);
                return r.Status;
            default:
                ULogger.Warn(0, "find straight path {0}->{1} failed:{2}", At(r.StartPos), At(r.FinishPos), r.Status);
                return r.Status;
        }
        if (r.PathCount == 0)
            return r.Status;
        pathLength = AppendPath(start, _resultPoint, _resultFlags, r.PointCount, corners);
        return r.Status;
    }

    private static unsafe Vector3 At(float* p) => new(p[0], p[1], p[2]);

    /// <summary>
    /// Splits the straight path into segments between the two ends of each off-mesh link and returns the
    /// sum of the squared horizontal steps from <paramref name="start"/>.
    /// </summary>
    private static float AppendPath(Vector3 start, Vector3[] path, byte[] flags, int pathCount, CapQueue<CapQueue<Vector3>> paths)
    {
        var segment = CapacitiblePool<CapQueue<Vector3>>.Alloc(pathCount);
        var previous = start;
        var previousOffMesh = false;
        var sum = 0f;
        for (var i = 0; i < pathCount; i++)
        {
            var point = path[i];
            sum += MathExtensions.SqrXZDistance(previous, point);
            var offMesh = flags[i] == TesselNav.PointOffMesh;
            if (offMesh && previousOffMesh)
            {
                paths.Enqueue(segment);
                segment = CapacitiblePool<CapQueue<Vector3>>.Alloc(pathCount);
            }
            segment.Enqueue(point);
            previous = point;
            previousOffMesh = offMesh;
        }
        paths.Enqueue(segment);
        return sum;
    }

    /// <summary>The polygon corridor between two points, written into the caller's buffer.</summary>
    public unsafe void SearchPolygons(Vector3 start, Vector3 end, ushort flags, uint[] polyPath, out int polyPathCount)
    {
        ArgumentNullException.ThrowIfNull(polyPath);
        polyPathCount = 0;
        var pair = Current();
        if (pair is null)
        {
            ULogger.Error(0, NoMesh);
            return;
        }
        _ft.Set(flags);
        Corridor(pair, start, end, polyPath, out polyPathCount, false);
    }

    /// <summary>The corridor between the nearest points of two points; the link switch logs its own warning form (status first).</summary>
    private unsafe uint Corridor(NavMeshPair pair, Vector3 start, Vector3 end, uint[] buffer, out int count, bool linkSwitch)
    {
        count = 0;
        var status = Nearest(pair, end, out var endPoint);
        if (!TesselNav.Succeeded(status))
        {
            if (linkSwitch)
                ULogger.Warn(0, "Get nearest end point[0] failed:{1}", status, endPoint);
            else
                ULogger.Warn(0, "Get nearest end point[{0}] failed:{1}", endPoint, status);
            return status;
        }
        status = Nearest(pair, start, out var startPoint);
        if (!TesselNav.Succeeded(status))
        {
            if (linkSwitch)
                ULogger.Warn(0, "Get nearest start point[0] failed:{1}", status, startPoint);
            else
                ULogger.Warn(0, "Get nearest start point[{0}] failed:{1}", startPoint, status);
            return status;
        }
        var s = startPoint.pos;
        var e = endPoint.pos;
        int n;
        fixed (uint* path = buffer)
            status = TesselNav.FindPath(pair.Query, startPoint.polyRef, endPoint.polyRef, (float*)&s, (float*)&e,
                _ft.includeFlags, _ft.excludeFlags, path, &n, buffer.Length);
        if (!TesselNav.Succeeded(status))
        {
            ULogger.Warn(0, "find path {0}->{1} failed:{2}", startPoint, endPoint, status);
            return status;
        }
        count = n;
        return status;
    }

    /// <summary>The corners of one polygon, written into the caller's buffer when it holds them all.</summary>
    public unsafe void GetPolygonPoints(uint polyRef, Vector3[] points, out int pointCount)
    {
        ArgumentNullException.ThrowIfNull(points);
        pointCount = 0;
        var pair = Current();
        if (pair is null)
        {
            ULogger.Error(0, NoMesh);
            return;
        }
        int corners;
        uint status;
        fixed (Vector3* buffer = points)
            status = TesselNav.PolyVerts(pair.Mesh, polyRef, (float*)buffer, points.Length, &corners);
        if (corners > points.Length)
        {
            ULogger.Error(0, "Need {0} result buffer while current {1}", corners, points.Length);
            return;
        }
        if (!TesselNav.Succeeded(status))
        {
            ULogger.Error(0, "Get poly [{0}] failed:{1}", polyRef, status);
            return;
        }
        pointCount = corners;
    }

    /// <summary>Enables or disables every off-mesh link on the corridor between two points, disabled links included.</summary>
    public unsafe void SetConnectionEnable(ref Vector3 start, ref Vector3 end, bool enable)
    {
        var pair = Current();
        if (pair is null)
        {
            ULogger.Error(0, NoMesh);
            return;
        }
        var kept = _ft;
        _ft = new NavQueryFilter();
        var status = Corridor(pair, start, end, _polyPath, out var count, true);
        _ft = kept;
        if (!TesselNav.Succeeded(status))
            return;
        // A link is known by its record, never by comparing stored references: those change whenever
        // a tile is added again, and the record's polygon field is an index within the tile.
        NavOffMeshRecord record;
        for (var i = 0; i < count; i++)
        {
            var polyRef = _polyPath[i];
            if (TesselNav.OffMeshByRef(pair.Mesh, polyRef, &record) != 0)
                SetFlags(pair, polyRef, enable);
        }
    }

    /// <summary>
    /// Enables or disables one off-mesh link: disabling sets every special-area bit, enabling clears them
    /// all (so special areas the link had before are gone).
    /// </summary>
    public void SetConnectionEnable(uint conRef, bool enable)
    {
        var pair = Current();
        if (pair is null)
        {
            ULogger.Error(0, NoMesh);
            return;
        }
        SetFlags(pair, conRef, enable);
    }

    private static unsafe void SetFlags(NavMeshPair pair, uint conRef, bool enable)
    {
        ushort flags;
        var status = TesselNav.GetPolyFlags(pair.Mesh, conRef, &flags);
        if (!TesselNav.Succeeded(status))
        {
            ULogger.Error(0, "Find connection flag with ref {0} failed:{1}", conRef, status);
            return;
        }
        if ((flags & 0x00FF) == 0)
        {
            ULogger.Error(0, "Connection flag with ref {0} set not include original,please check on the editor！！！", conRef);
            return;
        }
        var changed = enable ? (ushort)(flags & 0x00FF) : (ushort)(flags | 0xFF00);
        TesselNav.SetPolyFlags(pair.Mesh, conRef, changed);
    }
}
