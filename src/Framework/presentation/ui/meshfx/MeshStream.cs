using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// The round trip of the mesh effects: a graphic's triangle stream taken into a list from the capacity pools, and put
/// back in place of the buffer's contents once changed, the list going back to its pool.
/// </summary>
internal static class MeshStream
{
    public static CapList<UIVertex> Take(VertexHelper vh, int capacity)
    {
        var list = CapacitiblePool<CapList<UIVertex>>.Alloc(capacity);
        vh.GetUIVertexStream(list);
        return list;
    }

    public static void PutBack(VertexHelper vh, CapList<UIVertex> list)
    {
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        list.Dispose();
    }
}
