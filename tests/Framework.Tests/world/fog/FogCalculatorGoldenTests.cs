using System.Numerics;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>
/// The view calculators on small text maps (north up, one world unit a cell unless a case says otherwise):
/// flood order, walls seen, shadows cast only from obstacle edges and cut at the view radius.
/// </summary>
public sealed class FogCalculatorGoldenTests
{
    private static readonly string[] Pillar =
    [
        "...........",
        "...........",
        "...........",
        "...........",
        ".....#.....",
        "...........",
        ".....E.....",
        "...........",
        "...........",
        "...........",
        "...........",
    ];

    private static readonly string[] EastWall =
    [
        "...........",
        "...........",
        "...........",
        "...........",
        ".......#...",
        ".....E.#...",
        ".......#...",
        "...........",
        "...........",
        "...........",
        "...........",
    ];

    private static readonly string[] Corner =
    [
        "..........",
        "..........",
        "..........",
        "....##....",
        "....#.....",
        "..........",
        "..E.......",
        "..........",
    ];

    private static readonly string[] OnBlock =
    [
        ".......",
        ".......",
        ".......",
        "...X...",
        ".......",
        ".......",
        ".......",
    ];

    public static TheoryData<string, FogMaskType, float, string[], string[]> Cases => new()
    {
        // A one-cell pillar two north: one shadow line straight north to the radius.
        {
            "pillar", FogMaskType.BasicFOV, 5f, Pillar,
            [
                "...........",
                "...........",
                "..ooo.ooo..",
                ".oooo.oooo.",
                ".ooooWoooo.",
                ".ooooooooo.",
                "oooooEooooo",
                ".ooooooooo.",
                ".ooooooooo.",
                ".ooooooooo.",
                "..ooooooo..",
            ]
        },
        // The same pillar: two lines along its near corners, towards (-5, 15) and (5, 15) from the viewer, make a
        // widening wedge the flood cannot enter.
        {
            "pillar", FogMaskType.AccurateFOV, 5f, Pillar,
            [
                "...........",
                "...........",
                "..oo...oo..",
                ".oooo.oooo.",
                ".ooooWoooo.",
                ".ooooooooo.",
                "oooooEooooo",
                ".ooooooooo.",
                ".ooooooooo.",
                ".ooooooooo.",
                "..ooooooo..",
            ]
        },
        // The circle ignores the pillar and reaches the radius on every side alike.
        {
            "pillar", FogMaskType.Circular, 5f, Pillar,
            [
                "...........",
                ".....o.....",
                "..ooooooo..",
                ".ooooooooo.",
                ".ooooWoooo.",
                ".ooooooooo.",
                "oooooEooooo",
                ".ooooooooo.",
                ".ooooooooo.",
                ".ooooooooo.",
                "..ooooooo..",
            ]
        },
        // A wall east: its middle cell (both neighbours across the sight line blocked) casts nothing, its two ends
        // cast lines outwards; the flood does not pass the wall.
        {
            "east wall", FogMaskType.BasicFOV, 5f, EastWall,
            [
                ".....o.....",
                "..ooooooo..",
                ".ooooooooo.",
                ".ooooooo...",
                ".ooooooW...",
                "oooooEoW...",
                ".ooooooW...",
                ".ooooooo...",
                ".ooooooooo.",
                "..ooooooo..",
                ".....o.....",
            ]
        },
        {
            "east wall", FogMaskType.AccurateFOV, 5f, EastWall,
            [
                ".....o.....",
                "..ooooooo..",
                ".oooooooo..",
                ".ooooooo...",
                ".ooooooW...",
                "oooooEoW...",
                ".ooooooW...",
                ".ooooooo...",
                ".oooooooo..",
                "..ooooooo..",
                ".....o.....",
            ]
        },
        // An L-shaped corner seen from the south-west: the inner corner cell is hidden, the shadows spread north-east.
        {
            "corner", FogMaskType.BasicFOV, 6f, Corner,
            [
                "..o.......",
                "oooooo....",
                "ooooo.....",
                "ooooW#oo..",
                "ooooWooo..",
                "oooooooo..",
                "ooEoooooo.",
                "oooooooo..",
            ]
        },
        {
            "corner", FogMaskType.AccurateFOV, 6f, Corner,
            [
                "..o.......",
                "ooooo.....",
                "oooo......",
                "ooooW#.o..",
                "ooooWooo..",
                "oooooooo..",
                "ooEoooooo.",
                "oooooooo..",
            ]
        },
        // Standing on a blocked cell the floods see nothing; the circle still marks its disc.
        { "on a block", FogMaskType.BasicFOV, 3f, OnBlock, OnBlock },
        { "on a block", FogMaskType.AccurateFOV, 3f, OnBlock, OnBlock },
        {
            "on a block", FogMaskType.Circular, 3f, OnBlock,
            [
                "...o...",
                ".ooooo.",
                ".ooooo.",
                "oooXooo",
                ".ooooo.",
                ".ooooo.",
                "...o...",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pass_marks_the_cells_of_the_golden_grid(string name, FogMaskType type, float radius, string[] map, string[] expected)
    {
        var text = FogMapText.Parse(map);
        Assert.True(name.Length > 0);
        Assert.Equal(string.Join('\n', expected), text.Render(text.See(type, radius)));
    }

    [Theory]
    [InlineData(FogMaskType.BasicFOV, -0.5f, 2.5f)]
    [InlineData(FogMaskType.AccurateFOV, 5.5f, -0.01f)]
    [InlineData(FogMaskType.BasicFOV, 5.0f, 2.5f)]
    [InlineData(FogMaskType.AccurateFOV, float.NaN, 2.5f)]
    public void A_flood_from_off_the_grid_marks_nothing(FogMaskType type, float x, float z)
    {
        var map = FogMapText.Parse(".....", ".....", ".....").Build(type);
        var seen = FogMapText.Pass(map, new Vector3(x, 0, z), 4f);
        Assert.DoesNotContain(true, seen.Cast<bool>());
    }

    [Fact]
    public void The_circle_from_off_the_grid_marks_the_part_of_its_disc_on_the_grid()
    {
        var text = FogMapText.Parse(".....", ".....", ".....");
        var map = text.Build(FogMaskType.Circular);
        var seen = FogMapText.Pass(map, new Vector3(-1.5f, 0, 1.5f), 3f);
        Assert.Equal(string.Join('\n', "o....", "oo...", "o...."), text.Render(seen));
    }

    /// <summary>
    /// Default cells (200 / 120 units) and a view radius of 15.5: the view radius is 9.3 cells, so the shadow behind
    /// a block three cells east covers cells 4 to 9 east, one cell wide, and cell 10 east is beyond the radius.
    /// </summary>
    [Fact]
    public void With_default_cells_a_simple_shadow_ends_at_the_view_radius()
    {
        var blocked = new bool[30, 30];
        blocked[13, 10] = true;
        var text = FogMapText.FromGrid(blocked, new FOWMapPos(10, 10));
        var cell = 200f / 120f;
        var seen = text.See(FogMaskType.BasicFOV, 15.5f, cell, cell);
        var row = Enumerable.Range(11, 10).Select(x => seen[x, 10] ? 'o' : '.').ToArray();
        Assert.Equal("ooo.......", new string(row));
        Assert.True(seen[15, 11] && seen[15, 9] && seen[19, 11], "cells beside the one-cell shadow are seen");
        Assert.False(seen[20, 11], "ten cells east lie beyond the radius");
    }

    /// <summary>
    /// A one-cell pillar right next to the explorer: its corner lines, ten half-cells out along each diagonal, would
    /// stop about seven cells away, inside the 9.3-cell radius, and the flood would come round their ends and fill
    /// the wedge behind the pillar. The lines reach the radius, so the wedge stays dark.
    /// </summary>
    [Fact]
    public void An_accurate_shadow_behind_a_pillar_next_to_the_explorer_reaches_the_view_radius()
    {
        var blocked = new bool[21, 21];
        blocked[11, 10] = true;
        var text = FogMapText.FromGrid(blocked, new FOWMapPos(10, 10));
        var seen = text.See(FogMaskType.AccurateFOV, 9.3f);
        for (var x = 12; x <= 19; x++)
            Assert.False(seen[x, 10], $"cell ({x}, 10) lies straight behind the pillar");
        Assert.True(seen[15, 17] && seen[15, 3], "the cells outside the wedge are seen");
    }

    /// <summary>
    /// On cells twice as wide as deep a radius of 16 units is 8 cells east but 16 cells north: the straight shadow
    /// north of a block must reach 16 cells, not stop at 8 and let the view through behind it.
    /// </summary>
    [Fact]
    public void A_simple_shadow_on_cells_that_are_not_square_reaches_the_view_radius()
    {
        var blocked = new bool[5, 20];
        blocked[2, 2] = true;
        var text = FogMapText.FromGrid(blocked, new FOWMapPos(2, 0));
        var seen = text.See(FogMaskType.BasicFOV, 16f, 2f, 1f);
        for (var z = 3; z <= 16; z++)
            Assert.False(seen[2, z], $"cell (2, {z}) lies in the shadow");
        Assert.True(seen[1, 15] && seen[3, 15], "the cells beside the shadow are seen up to the radius");
    }

    /// <summary>The silhouette corners of a cell from the viewer, cell centres at whole numbers.</summary>
    [Theory]
    [InlineData(0, 2, -0.5f, 1.5f, 0.5f, 1.5f)]
    [InlineData(0, -3, -0.5f, -2.5f, 0.5f, -2.5f)]
    [InlineData(4, 0, 3.5f, -0.5f, 3.5f, 0.5f)]
    [InlineData(-1, 0, -0.5f, -0.5f, -0.5f, 0.5f)]
    [InlineData(2, 3, 1.5f, 3.5f, 2.5f, 2.5f)]
    [InlineData(-2, -1, -2.5f, -0.5f, -1.5f, -1.5f)]
    [InlineData(2, -1, 1.5f, -1.5f, 2.5f, -0.5f)]
    [InlineData(-3, 1, -3.5f, 0.5f, -2.5f, 1.5f)]
    [InlineData(0, 0, 0f, 0f, 0f, 0f)]
    public void The_silhouette_corners_follow_the_side_of_the_viewer(int x, int z, float c1x, float c1z, float c2x, float c2z)
    {
        FOVAccurate.GetCornersPos(x, z, out var a, out var b, out var c, out var d);
        Assert.Equal((c1x, c1z, c2x, c2z), (a, b, c, d));
    }

    /// <summary>
    /// Which side neighbours decide whether a blocked cell casts a shadow, by the slope from the viewer at (5, 5):
    /// with both blocked (or off the grid) the cell lies inside the obstacle.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 7, 6, 7, 4)]    // east, slope 0: north and south
    [InlineData(5, 8, 6, 8, 4, 8)]    // north, infinite slope: east and west
    [InlineData(7, 7, 8, 6, 6, 8)]    // north-east, slope 1
    [InlineData(3, 7, 4, 8, 2, 6)]    // north-west, slope -1
    [InlineData(8, 6, 8, 7, 8, 5)]    // slope 1/3, below 0.414: mostly along x
    [InlineData(6, 8, 7, 8, 5, 8)]    // slope 3, above 2.414: mostly along z
    public void A_blocked_cell_casts_a_shadow_unless_both_side_neighbours_are_blocked(int bx, int bz, int ax, int az, int cx, int cz)
    {
        foreach (var (first, second, inside) in new[] { (true, true, true), (true, false, false), (false, true, false) })
        {
            var blocked = new bool[11, 11];
            blocked[bx, bz] = true;
            blocked[ax, az] = first;
            blocked[cx, cz] = second;
            var map = FogMapText.FromGrid(blocked, new FOWMapPos(5, 5)).Build(FogMaskType.BasicFOV);
            var calculator = Assert.IsAssignableFrom<FOVCalculator>(map.CalculaterBase);
            Assert.Equal(inside, calculator.PreRayCast(map, new FOWMapPos(bx, bz), 5, 5));
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_side_neighbour_off_the_grid_counts_as_blocked(bool northBlocked, bool inside)
    {
        // Viewer (0, 0), block (2, 0) east: its side neighbours are (2, 1) and (2, -1), off the grid.
        var blocked = new bool[3, 3];
        blocked[2, 0] = true;
        blocked[2, 1] = northBlocked;
        var map = FogMapText.FromGrid(blocked, new FOWMapPos(0, 0)).Build(FogMaskType.AccurateFOV);
        var calculator = Assert.IsAssignableFrom<FOVCalculator>(map.CalculaterBase);
        Assert.Equal(inside, calculator.PreRayCast(map, new FOWMapPos(2, 0), 0, 0));
    }

    /// <summary>
    /// The circle's cells counted on a 12 x 12 grid of square cells: the lattice points of a disc of whole-cell
    /// radius (1, 5, 13, 29, 49), the same reach on every side, cut by the grid's edges near a corner.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6, 6, 1)]
    [InlineData(1f, 6, 6, 5)]
    [InlineData(2.9f, 6, 6, 13)]
    [InlineData(3f, 6, 6, 29)]
    [InlineData(4.2f, 6, 6, 49)]
    [InlineData(2f, 0, 0, 6)]
    [InlineData(3f, 0, 0, 11)]
    [InlineData(3f, 11, 11, 11)]
    [InlineData(3f, 0, 6, 18)]
    public void The_circle_marks_the_disc_of_whole_cells_within_the_radius(float radius, int cx, int cz, int count)
    {
        var map = FogMapText.FromGrid(new bool[12, 12], null).Build(FogMaskType.Circular);
        var seen = FogMapText.Pass(map, new Vector3(cx + 0.5f, 0, cz + 0.5f), radius);
        Assert.Equal(count, seen.Cast<bool>().Count(v => v));
        Assert.True(seen[cx, cz]);
    }

    /// <summary>
    /// Radii no game sets, from a bad table or a broken unit: not a number or negative marks nothing, and one far
    /// beyond the grid covers the open grid and ends at once (the shadows stop where they leave the grid).
    /// </summary>
    [Theory]
    [InlineData(FogMaskType.BasicFOV, float.NaN, 0)]
    [InlineData(FogMaskType.AccurateFOV, -1f, 0)]
    [InlineData(FogMaskType.Circular, float.NaN, 0)]
    [InlineData(FogMaskType.Circular, -2f, 0)]
    [InlineData(FogMaskType.BasicFOV, 1e12f, 144)]
    [InlineData(FogMaskType.AccurateFOV, 1e12f, 144)]
    [InlineData(FogMaskType.Circular, 1e12f, 144)]
    [InlineData(FogMaskType.BasicFOV, float.PositiveInfinity, 144)]
    public void Radii_out_of_all_measure_neither_hang_nor_wrap(FogMaskType type, float radius, int count)
    {
        // One block in the far corner: the floods see it (a wall in view) and every other cell; its shadow lies off the grid.
        var blocked = new bool[12, 12];
        blocked[11, 11] = true;
        var seen = FogMapText.FromGrid(blocked, new FOWMapPos(2, 2)).See(type, radius);
        Assert.Equal(count, seen.Cast<bool>().Count(v => v));
    }
}
