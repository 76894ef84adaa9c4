/*
 * Keeps graphics-device copies of engine meshes in two caches that differ in what they are keyed
 * by. Get serves plain meshes, one copy per mesh, while GetSkinned serves deforming ones, one copy
 * per renderer, and sends fresh positions and normals on every call. Both build copies through
 * Upload and compare the stored version with the mesh's to decide whether a copy is stale.
 * ReleaseDestroyed drops copies whose key object is destroyed, and ReleaseAll drops everything.
 * All of this calls the graphics library, so the window must be open.
 */
using System.Numerics;
using Engine.Rendering;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The graphics device's copies of the engine's meshes: uploaded on first draw and again after a change. A skinned
/// renderer gets its own copy whose positions and normals are rewritten each time it is drawn.
/// </summary>
internal sealed unsafe class DeviceMeshes
{
    private readonly Dictionary<Engine.Rendering.Mesh, (RMesh Device, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The two arrays are scratch space sized to the source's vertex count and reused from call to
    /// call, so skinning allocates only when the copy is rebuilt.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, (RMesh Device, Engine.Rendering.Mesh Source, int Version, Vector3[] Positions, Vector3[] Normals)> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _released = new();

    public RMesh Get(Engine.Rendering.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
            return entry.Device;
        // On a first draw the failed lookup leaves entry at its default, whose VaoId is 0, so only
        // a stale copy is unloaded here.
        if (entry.Device.VaoId != 0)
            Raylib.UnloadMesh(entry.Device);
        var device = Upload(mesh, dynamic: false);
        _meshes[mesh] = (device, mesh.Version);
        return device;
    }

    public RMesh GetSkinned(SkinnedMeshRenderer renderer, Engine.Rendering.Mesh mesh)
    {
        // The copy is rebuilt when the renderer is new, has switched to another mesh, or its mesh
        // has changed version, because buffers and arrays are sized for one exact source.
        if (!_skinned.TryGetValue(renderer, out var entry) || !ReferenceEquals(entry.Source, mesh) || entry.Version != mesh.Version)
        {
            if (entry.Device.VaoId != 0)
                Raylib.UnloadMesh(entry.Device);
            entry = (Upload(mesh, dynamic: true), mesh, mesh.Version, new Vector3[mesh.VertexCount], new Vector3[mesh.VertexCount]);
            _skinned[renderer] = entry;
        }

        renderer.Skin(entry.Positions, entry.Normals);
        fixed (Vector3* p = entry.Positions)
            Raylib.UpdateMeshBuffer(entry.Device, 0, p, entry.Positions.Length * sizeof(Vector3), 0);
        // Buffer 0 holds positions and buffer 2 normals in the library's mesh layout; texture
        // coordinates and indices stay as first uploaded.
        fixed (Vector3* n = entry.Normals)
            Raylib.UpdateMeshBuffer(entry.Device, 2, n, entry.Normals.Length * sizeof(Vector3), 0);
        return entry.Device;
    }

    public void ReleaseDestroyed()
    {
        foreach (var m in _meshes.Keys)
        {
            if (m.IsDestroyed)
                _released.Add(m);
        }
        foreach (var r in _skinned.Keys)
        {
            if (r.IsDestroyed)
                _released.Add(r);
        }
        // Keys are gathered first and removed afterwards, so neither dictionary changes while it
        // is being walked.
        foreach (var o in _released)
        {
            if (o is Engine.Rendering.Mesh m && _meshes.Remove(m, out var e))
                Raylib.UnloadMesh(e.Device);
            else if (o is SkinnedMeshRenderer r && _skinned.Remove(r, out var s))
                Raylib.UnloadMesh(s.Device);
        }
        _released.Clear();
    }

    public void ReleaseAll()
    {
        foreach (var e in _meshes.Values)
            Raylib.UnloadMesh(e.Device);
        foreach (var e in _skinned.Values)
            Raylib.UnloadMesh(e.Device);
        _meshes.Clear();
        _skinned.Clear();
    }

    private static RMesh Upload(Engine.Rendering.Mesh mesh, bool dynamic)
    {
        var n = mesh.VertexCount;
        var device = new RMesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        // The arrays come from the library's allocator because UnloadMesh frees them with it.
        // Sizes are in bytes: 4 vertices need 4 * 3 * 4 = 48 here.
        device.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        Copy(mesh.Vertices, device.Vertices);
        device.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        // Without exactly one normal per vertex, every normal points straight up.
        if (mesh.Normals.Length == n)
            Copy(mesh.Normals, device.Normals);
        else
            for (var i = 0; i < n; i++)
                ((Vector3*)device.Normals)[i] = Vector3.UnitY;
        device.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        var uv = mesh.Uv;
        // Vertices beyond the end of a short coordinate list get (0, 0).
        for (var i = 0; i < n; i++)
            ((Vector2*)device.TexCoords)[i] = i < uv.Length ? uv[i] : Vector2.Zero;
        if (mesh.Uv1.Length == n)
        {
            // The second coordinate set has four channels; the library's only four-channel vertex input is the tangent.
            device.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
            fixed (Vector4* src = mesh.Uv1)
                Buffer.MemoryCopy(src, device.Tangents, n * sizeof(Vector4), n * sizeof(Vector4));
        }

        var triangles = mesh.Triangles;
        device.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        for (var i = 0; i < triangles.Length; i++)
            device.Indices[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref device, dynamic);
        return device;
    }

    private static void Copy(Vector3[] source, float* destination)
    {
        fixed (Vector3* src = source)
            Buffer.MemoryCopy(src, destination, source.Length * sizeof(Vector3), source.Length * sizeof(Vector3));
    }
}
