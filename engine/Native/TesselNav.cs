using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>
/// The calls of the navigation shim (native/tessel_nav.cpp) over Detour and Recast. Points are three floats
/// (x, y, z) in world units; polygon references are 32-bit, as Debian's Detour is built. Every call returns
/// Detour's status word unless it says otherwise.
/// </summary>
/// <remarks>
/// A mesh and its query are not thread-safe: searches and flag changes belong to one thread. Polygon
/// references are only valid for the mesh that handed them out.
/// </remarks>
public static unsafe class TesselNav
{
    public const string Library = "libtessel_nav.so";

    public const uint StatusSuccess = 0x40000000;
    public const uint StatusFailure = 0x80000000;
    public const uint StatusInProgress = 0x20000000;
    public const uint StatusWrongMagic = 1;
    public const uint StatusWrongVersion = 2;
    public const uint StatusOutOfMemory = 4;
    public const uint StatusInvalidParam = 8;
    public const uint StatusBufferTooSmall = 16;
    public const uint StatusOutOfNodes = 32;
    public const uint StatusPartialResult = 64;

    /// <summary>Straight-path point flags.</summary>
    public const byte PointStart = 1;
    public const byte PointEnd = 2;
    public const byte PointOffMesh = 4;

    public static bool Succeeded(uint status) => (status & StatusSuccess) != 0;

    /// <summary>Checks a mesh file and builds the mesh; a damaged file is refused before any tile reaches Detour.</summary>
    [DllImport(Library, EntryPoint = "tnav_mesh_load")]
    public static extern uint MeshLoad(byte* bytes, int length, out IntPtr mesh);

    [DllImport(Library, EntryPoint = "tnav_mesh_free")]
    public static extern void MeshFree(IntPtr mesh);

    [DllImport(Library, EntryPoint = "tnav_query_create")]
    public static extern uint QueryCreate(IntPtr mesh, int maxNodes, out IntPtr query);

    [DllImport(Library, EntryPoint = "tnav_query_free")]
    public static extern void QueryFree(IntPtr query);

    [DllImport(Library, EntryPoint = "tnav_nearest_poly")]
    public static extern uint NearestPoly(IntPtr query, float* center, float* halfExtents, ushort include, ushort exclude, uint* polyRef, float* point);

    [DllImport(Library, EntryPoint = "tnav_closest_point")]
    public static extern uint ClosestPoint(IntPtr query, uint polyRef, float* position, float* closest);

    [DllImport(Library, EntryPoint = "tnav_find_path")]
    public static extern uint FindPath(IntPtr query, uint startRef, uint endRef, float* start, float* end, ushort include, ushort exclude, uint* path, int* count, int max);

    /// <summary>The corners along a corridor; both ends of an off-mesh link carry <see cref="PointOffMesh"/>.</summary>
    [DllImport(Library, EntryPoint = "tnav_straight_path")]
    public static extern uint StraightPath(IntPtr query, float* start, float* end, uint* path, int pathCount, float* points, byte* flags, uint* refs, int* count, int max);

    /// <summary>
    /// A whole path search in one call: nearest end and start, the corridor, the end moved onto the corridor's
    /// last polygon when it stops short, and the straight path (links marked at both ends).
    /// </summary>
    [DllImport(Library, EntryPoint = "tnav_search")]
    public static extern void Search(IntPtr query, float* start, float* end, float* halfExtents, ushort include, ushort exclude,
        uint* path, int maxPath, float* points, byte* flags, uint* refs, int maxPoints, NavSearch* result);

    [DllImport(Library, EntryPoint = "tnav_get_poly_flags")]
    public static extern uint GetPolyFlags(IntPtr mesh, uint polyRef, ushort* flags);

    [DllImport(Library, EntryPoint = "tnav_set_poly_flags")]
    public static extern uint SetPolyFlags(IntPtr mesh, uint polyRef, ushort flags);

    /// <summary>Copies a polygon's corners when <paramref name="max"/> holds them; the count is the corner count either way.</summary>
    [DllImport(Library, EntryPoint = "tnav_poly_verts")]
    public static extern uint PolyVerts(IntPtr mesh, uint polyRef, float* points, int max, int* count);

    /// <summary>1 with the link's record when the reference names an off-mesh link, else 0 and a zero record.</summary>
    [DllImport(Library, EntryPoint = "tnav_offmesh_by_ref")]
    public static extern int OffMeshByRef(IntPtr mesh, uint polyRef, NavOffMeshRecord* record);

    /// <summary>Builds a one-tile mesh file from triangles with Recast; free the file with <see cref="FreeBuffer"/>.</summary>
    [DllImport(Library, EntryPoint = "tnav_build_mesh")]
    public static extern uint BuildMesh(NavBuildConfig* config, float* verts, int vertCount, int* tris, byte* areas, int triCount, ushort* areaFlags,
        float* linkVerts, float* linkRadii, ushort* linkFlags, byte* linkAreas, byte* linkDirections, uint* linkIds, int linkCount, out IntPtr data, out int length);

    [DllImport(Library, EntryPoint = "tnav_free_buffer")]
    public static extern void FreeBuffer(IntPtr data);

    /// <summary>The managed search's native steps over <paramref name="count"/> pairs, <paramref name="rounds"/> times; for measuring only.</summary>
    [DllImport(Library, EntryPoint = "tnav_bench_searches")]
    public static extern long BenchSearches(IntPtr query, float* starts, float* ends, int count, ushort include, ushort exclude, int rounds);
}
