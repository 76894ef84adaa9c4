/*
 * Flattens the scene's triangles and off-mesh links into plain arrays, passes them to the native
 * TesselNav.BuildMesh, and returns a managed copy of the buffer it hands back. Bake keeps no state
 * between calls. The order matters at the end: the status is checked first, then the buffer is
 * copied, and only then freed.
 */
using System.Runtime.InteropServices;
using Engine.Native;

namespace Tessel.Tools.ContentBuilder;

/// <summary>Makes a "_Navmesh" file from a scene's geometry with Recast, through the navigation shim.</summary>
public static class NavMeshBaker
{
    /// <summary>Voxels of 0.2 units and an agent 2 units tall with a radius of 0.4 that climbs 0.5.</summary>
    public static NavBuildConfig DefaultConfig => new()
    {
        CellSize = 0.2f,
        CellHeight = 0.1f,
        WalkableSlope = 45,
        WalkableHeight = 2,
        WalkableClimb = 0.5f,
        WalkableRadius = 0.4f,
        MaxEdgeLength = 12,
        MaxSimplificationError = 1.3f,
        MinRegionArea = 4,
        MergeRegionArea = 20,
        DetailSampleDistance = 6,
        DetailSampleMaxError = 1,
    };

    /// <summary>
    /// Bakes the geometry; <paramref name="areaFlags"/> gives each ground area's navigation flags (low
    /// byte its kinds, high byte its special areas).
    /// </summary>
    /// <exception cref="BuildException">Recast found no walkable ground or failed.</exception>
    public static unsafe byte[] Bake(SceneGeometry geometry, IReadOnlyDictionary<byte, ushort> areaFlags, IReadOnlyList<OffMeshLink> links,
        NavBuildConfig? config = null)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(areaFlags);
        ArgumentNullException.ThrowIfNull(links);
        var cfg = config ?? DefaultConfig;
        var verts = new float[geometry.Vertices.Count * 3];
        for (var i = 0; i < geometry.Vertices.Count; i++)
        {
            verts[3 * i] = geometry.Vertices[i].X;
            verts[3 * i + 1] = geometry.Vertices[i].Y;
            verts[3 * i + 2] = geometry.Vertices[i].Z;
        }
        var tris = geometry.Triangles.ToArray();
        var areas = geometry.Areas.ToArray();
        // Indexed by area number, of which only the low six bits count: area 65 lands in slot 1,
        // and the later of two entries for a slot wins. Areas missing from areaFlags keep flags 0.
        var flags = new ushort[64];
        foreach (var (area, f) in areaFlags)
            flags[area & 63] = f;
        var n = links.Count;
        // Pinning an empty array gives a null pointer, so the link arrays have room for at least
        // one link. The true count n is still passed, so with no links the spare zeros are not
        // counted as one.
        var linkVerts = new float[Math.Max(n, 1) * 6];
        var radii = new float[Math.Max(n, 1)];
        var linkFlags = new ushort[Math.Max(n, 1)];
        var linkAreas = new byte[Math.Max(n, 1)];
        var dirs = new byte[Math.Max(n, 1)];
        var ids = new uint[Math.Max(n, 1)];
        for (var i = 0; i < n; i++)
        {
            // Link i fills six floats, start then end: link 1 takes 6 to 8 and 9 to 11.
            var l = links[i];
            (linkVerts[6 * i], linkVerts[6 * i + 1], linkVerts[6 * i + 2]) = (l.Start.X, l.Start.Y, l.Start.Z);
            (linkVerts[6 * i + 3], linkVerts[6 * i + 4], linkVerts[6 * i + 5]) = (l.End.X, l.End.Y, l.End.Z);
            radii[i] = l.Radius;
            linkFlags[i] = l.Flags;
            // Links all share area 1; what tells them apart is their own flags.
            linkAreas[i] = 1;
            dirs[i] = l.BothWays ? (byte)1 : (byte)0;
            ids[i] = l.UserId;
        }
        uint status;
        IntPtr data;
        int length;
        // The arrays are pinned only while this one call runs, so the pointers must not be used
        // after it.
        fixed (float* v = verts)
        fixed (int* t = tris)
        fixed (byte* a = areas)
        fixed (ushort* af = flags)
        fixed (float* lv = linkVerts)
        fixed (float* lr = radii)
        fixed (ushort* lf = linkFlags)
        fixed (byte* la = linkAreas)
        fixed (byte* ld = dirs)
        fixed (uint* li = ids)
            status = TesselNav.BuildMesh(&cfg, v, geometry.Vertices.Count, t, a, geometry.TriangleCount, af, lv, lr, lf, la, ld, li, n, out data, out length);
        if (!TesselNav.Succeeded(status) || data == IntPtr.Zero)
            throw new BuildException($"Navigation mesh could not be built from {geometry.TriangleCount} triangles (status 0x{status:X8}).");
        // The buffer is native memory that the garbage collector does not manage, so it goes back
        // through TesselNav even when allocating or copying throws.
        try
        {
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, length);
            return bytes;
        }
        finally
        {
            TesselNav.FreeBuffer(data);
        }
    }
}
