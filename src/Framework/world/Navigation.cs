using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Native;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The current scene's navigation mesh and its searches: nearest mesh points, paths split into
/// segments at off-mesh links, polygon corridors and corners, and switching off-mesh links on and off.
/// </summary>
/// <remarks>
/// <see cref="RefreshData"/> may run on the scene loader's worker while the main thread searches: the
/// mesh and its query are swapped as one pair, and a replaced pair is freed only on the main thread, at
/// its next call here or at <see cref="ReleaseRetired"/>, when no search can still be using it. All
/// searches run on the main thread and share the filter and buffers below; they allocate nothing but
/// the pooled segment queues they hand out.
/// </remarks>
public sealed partial class Navigation : IDisposable
{
    public const int MaxNodes = 4096;
    public const int BufferSize = 512;
    private const string NoMesh = "No navmesh this scene!!!";

    private Vector3 _ext = new(1.5f, 1.5f, 1.5f);
    private NavMeshPair? _pair;
    private readonly uint[] _polyPath = new uint[BufferSize];
    private readonly Vector3[] _resultPoint = new Vector3[BufferSize];
    private readonly uint[] _resultPoly = new uint[BufferSize];
    private NavQueryFilter _ft = new();
    private readonly byte[] _resultFlags = new byte[BufferSize];
    private readonly ConcurrentQueue<NavMeshPair> _retired = new();

    static Navigation()
    {
        if (!Application.IsPlaying)
            return;
        CapacitiblePool<CapQueue<Vector3>>.AddPoolParam(0, new PoolParam(4, 16));
        CapacitiblePool<CapQueue<Vector3>>.AddPoolParam(1, new PoolParam(4, 16));
        CapacitiblePool<CapQueue<CapQueue<Vector3>>>.AddPoolParam(0, new PoolParam(4, 16));
    }

    /// <summary>Whether a mesh is loaded.</summary>
    public bool HasMesh => Volatile.Read(ref _pair) is not null;

    /// <summary>
    /// Replaces the mesh by one built from a "_Navmesh" file, or drops it with none. A damaged file is
    /// refused (logged, false) and leaves no mesh.
    /// </summary>
    public unsafe bool RefreshData(byte[]? data)
    {
        if (data is null)
        {
            Retire(Interlocked.Exchange(ref _pair, null));
            return true;
        }
        uint status;
        IntPtr mesh;
        fixed (byte* bytes = data)
            status = TesselNav.MeshLoad(bytes, data.Length, out mesh);
        if (!TesselNav.Succeeded(status))
        {
            ULogger.Error(0, "Load navmesh fail:{0}", status);
            Retire(Interlocked.Exchange(ref _pair, null));
            return false;
        }
        status = TesselNav.QueryCreate(mesh, MaxNodes, out var query);
        if (!TesselNav.Succeeded(status))
        {
            ULogger.Error(0, "Create query fail:{0}", status);
            TesselNav.MeshFree(mesh);
            Retire(Interlocked.Exchange(ref _pair, null));
            return false;
        }
        Retire(Interlocked.Exchange(ref _pair, new NavMeshPair(mesh, query)));
        return true;
    }

    /// <summary>Frees the meshes replaced since the last call; main thread only.</summary>
    public void ReleaseRetired()
    {
        while (_retired.TryDequeue(out var pair))
            pair.Free();
    }

    /// <summary>Frees the current mesh and every replaced one; main thread only, with no search running.</summary>
    public void Dispose()
    {
        Retire(Interlocked.Exchange(ref _pair, null));
        ReleaseRetired();
    }

    private void Retire(NavMeshPair? pair)
    {
        if (pair is not null)
            _retired.Enqueue(pair);
    }

    /// <summary>The pair a main-thread call works on, after freeing what was replaced.</summary>
    private NavMeshPair? Current()
    {
        if (!_retired.IsEmpty)
            ReleaseRetired();
        return Volatile.Read(ref _pair);
    }

    /// <summary>
    /// Searches a path and hands it to the callback within the call: the length (the sum of squared
    /// horizontal steps from <paramref name="start"/>) and the segments, which the callback owns. A
    /// failed search delivers 0 and no segments; without a mesh 0 and none.
    /// </summary>
    public void StartSearch(Vector3 start, Vector3 end, ushort flags, Action<float, CapQueue<CapQueue<Vector3>>?> onSearchComplete)
    {
        ArgumentNullException.ThrowIfNull(onSearchComplete);
        var pair = Current();
        if (pair is null)
        {
            ULogger.Error(0, NoMesh);
            onSearchComplete(0, null);
            return;
        }
        var paths = CapacitiblePool<CapQueue<CapQueue<Vector3>>>.Alloc(8);
        DoSearch(pair, start, end, flags, out var length, paths);
        onSearchComplete(length, paths);
    }

    /// <summary>As the callback form, returning the segments in <paramref name="container"/> (emptied first) or a pooled one.</summary>
    public CapQueue<CapQueue<Vector3>>? StartSearch(Vector3 start, Vector3 end, ushort flags, out float distance,
        CapQueue<CapQueue<Vector3>>? container = null)
    {
        var pair = Current();
        if (pair is null)
        {
            ULogger.Error(0, NoMesh);
            distance = 0;
            return null;
        }
        if (container is null)
            container = CapacitiblePool<CapQueue<CapQueue<Vector3>>>.Alloc(8);
        else
            container.Clear();
        DoSearch(pair, start, end, flags, out distance, container);
        return container;
    }

    /// <summary>The nearest mesh point to a point, within the search box and the filter the last search left.</summary>
    public bool EndPointIsVaild(Vector3 worldPoint, out NavPoint point, out uint status)
    {
        var pair = Current();
        if (pair is null)
        {
            point = default;
            status = 0;
            return false;
        }
        status = Nearest(pair, worldPoint, out point);
        return point.polyRef != 0;
    }

    private unsafe uint Nearest(NavMeshPair pair, Vector3 worldPoint, out NavPoint point)
    {
        uint polyRef;
        Vector3 at;
        var ext = _ext;
        var status = TesselNav.NearestPoly(pair.Query, (float*)&worldPoint, (float*)&ext, _ft.includeFlags, _ft.excludeFlags, &polyRef, (float*)&at);
        point = new NavPoint(polyRef, polyRef != 0 ? at : worldPoint);
        return status;
    }
}
