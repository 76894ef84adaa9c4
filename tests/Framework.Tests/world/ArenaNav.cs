/*
 * Loads the arena's baked navigation bytes into a fresh Navigation for each caller and runs path
 * searches whose results stay valid after the pooled lists are returned.
 */
using System.Numerics;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world;

/// <summary>The test arena's navigation file, baked once, and searches copied out of their pooled queues.</summary>
internal static class ArenaNav
{
    private static readonly Lazy<byte[]> Bytes = new(TestArena.NavMeshBytes);

    public static byte[] File => Bytes.Value;

    public static Navigation Load()
    {
        var nav = new Navigation();
        Assert.True(nav.RefreshData(File));
        return nav;
    }

    public static (float Length, List<List<Vector3>>? Segments) Search(Navigation nav, Vector3 start, Vector3 end, NAV_FLAG_TYPE flags = NAV_FLAG_TYPE.DEFAULT)
    {
        // These values are returned unchanged if the callback does not run before StartSearch
        // returns; null segments with another length mean that the callback gave no path.
        float length = -1;
        List<List<Vector3>>? segments = null;
        nav.StartSearch(start, end, (ushort)flags, (l, paths) =>
        {
            length = l;
            if (paths is null)
                return;
            segments = [];
            foreach (var segment in paths)
            {
                // The points are copied before the segment is disposed, since a disposed pooled
                // list may be reused.
                segments.Add([.. segment]);
                segment.Dispose();
            }
            paths.Dispose();
        });
        return (length, segments);
    }

    public static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt(MathExtensions.SqrXZDistance(a, b));
}
