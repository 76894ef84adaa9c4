/*
 * Compares SceneGeometry's grid lookup of the highest surface with the plain test of every
 * triangle, which serves as the reference. Make builds the same geometry twice, UseIndex is
 * switched off on one copy, and both answer HighestAt for the same points. A second test looks
 * something up before adding more triangles, so a grid kept from the first lookup would be caught.
 */
namespace Tessel.Tools.ContentBuilder.Tests.world;

/// <summary>The highest surface found through the triangle grid is the one a test of every triangle finds.</summary>
public sealed class SceneGeometryTests
{
    public static TheoryData<string> Geometries => new() { "test arena", "sample arena", "one triangle" };

    private static SceneGeometry Make(string name) => name switch
    {
        "test arena" => TestArena.Geometry(),
        "sample arena" => SampleArena.Geometry(),
        _ => OneTriangle(),
    };

    private static SceneGeometry OneTriangle()
    {
        var g = new SceneGeometry();
        // Seen from above a right triangle with sides of 4, whose height is 1 + x / 4: at (2, 1)
        // it is 1.5. Its area value is 3.
        g.AddTriangle(new(0, 1, 0), new(0, 1, 4), new(4, 2, 0), 3);
        return g;
    }

    [Theory]
    [MemberData(nameof(Geometries))]
    public void The_grid_finds_what_every_triangle_finds_on_edges_corners_and_off_the_geometry(string name)
    {
        var indexed = Make(name);
        var every = Make(name);
        every.UseIndex = false;
        var size = name == "sample arena" ? SampleArena.Size : name == "test arena" ? TestArena.Size : 4;
        // Points on node lines (shared edges and corners of cells), between them, on the border and outside it.
        var coords = new List<float> { -1, 0, size, size + 1, size / 2, size / 3 };
        // Steps of a 37th rarely fall on node lines; for a size of 4 they are about 0.108.
        // Rounding adds up and may miss the far border, which is why size is also listed above.
        for (var v = 0f; v <= size; v += size / 37f)
            coords.Add(v);
        var mismatches = new List<string>();
        foreach (var x in coords)
        {
            foreach (var z in coords)
            {
                // Calls fill the out variables before the tuple reads them. The comparison has no
                // tolerance, so heights must be identical, and on a miss the out values must match
                // too.
                var a = (indexed.HighestAt(x, z, out var ha, out var aa), ha, aa);
                var b = (every.HighestAt(x, z, out var hb, out var ab), hb, ab);
                if (a != b)
                    mismatches.Add($"({x}, {z}): grid {a}, every triangle {b}");
            }
        }
        Assert.True(mismatches.Count == 0, string.Join("; ", mismatches.Take(5)));
    }

    [Fact]
    public void Triangles_added_after_a_lookup_are_found_by_the_next()
    {
        var g = OneTriangle();
        // Must come before AddQuad: this lookup is what could leave an outdated grid behind.
        Assert.False(g.HighestAt(10, 10, out _, out _));
        g.AddQuad(new(8, 5, 8), new(8, 5, 12), new(12, 5, 12), new(12, 5, 8), 1);
        Assert.True(g.HighestAt(10, 10, out var h, out var area));
        // The quad lies flat at height 5 over 8 to 12 in both directions, so (10, 10) is its
        // middle.
        Assert.Equal((5f, (byte)1), (h, area));
    }
}
