using Engine.Native;

namespace Tessel.R9.Framework;

/// <summary>A loaded navigation mesh and the query over it, replaced and freed together.</summary>
internal sealed class NavMeshPair
{
    public NavMeshPair(IntPtr mesh, IntPtr query)
    {
        Mesh = mesh;
        Query = query;
    }

    public IntPtr Mesh { get; }

    public IntPtr Query { get; }

    public void Free()
    {
        TesselNav.QueryFree(Query);
        TesselNav.MeshFree(Mesh);
    }
}
