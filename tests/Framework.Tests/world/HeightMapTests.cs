/*
 * Checks ground queries on a height map: the height at a point, safe positions, refuge areas,
 * lifting a flat path onto the ground and random standing points. Expected values come from the
 * baked test arena, shared by several tests, or from small grids built by HeightMapFixture with
 * single nodes changed. A cell has four corner nodes, and a point can stand in it only if every
 * corner has ground and their heights differ by less than 1. Tests that expect logged errors
 * collect them through StaticState.
 */
using System.Numerics;
using Tessel.R9.Framework.Tests.core;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world;

[Collection("Static")]
public sealed class HeightMapTests
{
    /// <summary>
    /// Built on first use and shared by the arena tests, which only query it.
    /// </summary>
    private static readonly Lazy<HeightMap> Arena = new(() =>
    {
        var map = new HeightMap();
        map.Load(TestArena.HeightMapBytes());
        return map;
    });

    /// <summary>
    /// A refused point with a finite height lies in a cell that is too steep, and the height is its
    /// highest corner; infinity means that there is no cell at all. The ramp rises one third per
    /// unit as z falls, so z 18.5 gives 0.5 and z 17 gives 1. A point exactly on the last column or
    /// row has no further node to form a cell with.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> ArenaPoints() => new()
    {
        { "open floor", 5.3f, 20.7f, true, 0 },
        { "ramp half way up", 32.2f, 17, true, 1 },
        { "ramp a quarter up", 31.1f, 18.5f, true, 0.5f },
        { "platform top", 33, 8, true, 2 },
        { "just inside the platform edge", 28.2f, 8, true, 2 },
        { "cell across the platform edge: highest corner", 27.7f, 8, false, 2 },
        { "cell across the wall foot: highest corner", 19.3f, 10, false, 3 },
        { "flat wall top", 20.1f, 10, true, 3 },
        { "jump block top", 5, 5, true, 4 },
        { "wall end, north of it", 20.1f, 31, true, 0 },
        { "west of the grid", -0.01f, 5, false, float.PositiveInfinity },
        { "exactly on the last column", 40, 5, false, float.PositiveInfinity },
        { "exactly on the last row", 5, 40, false, float.PositiveInfinity },
        { "far beyond the grid", 3e9f, 5, false, float.PositiveInfinity },
        { "not a number", float.NaN, 5, false, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(ArenaPoints))]
    public void Heights_over_the_test_arena(string where, float x, float z, bool standing, float height)
    {
        var map = Arena.Value;
        // Comparing with == leaves room for the case name as the failure message, which
        // Assert.Equal does not take.
        Assert.True(standing == map.GetMapHeight(new Vector3(x, 99, z), out var h), where);
        Assert.Equal(height, h, 4);
        Assert.Equal(standing, map.isSafeXZPostion(new Vector3(x, 0, z)));
        // The 99 is a marker: SamplePosition must replace it with the ground height on success and
        // leave it alone on failure.
        var p = new Vector3(x, 99, z);
        Assert.Equal(standing, map.SamplePosition(ref p));
        Assert.Equal(standing ? height : 99, p.Y, 4);
    }

    /// <summary>
    /// At the middle of a cell each corner weighs a quarter, so one corner at 0.999 among zeros
    /// gives 0.999 * 0.25.
    /// </summary>
    public static TheoryData<string, int, int, float, bool, float> CellCases() => new()
    {
        // Spread of exactly the walkable height is already too steep: the highest corner is reported.
        { "spread exactly 1", 1, 1, 1f, false, 1 },
        { "spread just under 1", 1, 1, 0.999f, true, 0.999f * 0.25f },
        { "one corner without ground", 1, 1, float.PositiveInfinity, false, float.PositiveInfinity },
        { "a corner that is not a number counts as no ground", 1, 1, float.NaN, false, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(CellCases))]
    public void Steep_and_missing_corners(string why, int nodeX, int nodeZ, float nodeHeight, bool standing, float height)
    {
        var data = HeightMapFixture.Flat(3, 3);
        data.HeightData[nodeX, nodeZ] = nodeHeight;
        var map = HeightMapFixture.Load(data);

        // The point sits in cell (0, 0) whose corner (1, 1) was changed, at fractions (0.5, 0.5).
        Assert.True(standing == map.GetMapHeight(new Vector3(0.5f, 0, 0.5f), out var h), why);
        Assert.Equal(height, h, 5);
        Assert.Equal(standing, map.isSafeArea(0, 0));
    }

    /// <summary>
    /// The nearer edge decides which neighbour comes first: at (0.6, 0.1) the right edge is 0.4
    /// away and the lower one 0.1, so the cell below is tried. The answer lies 0.1 inside that
    /// neighbour, at 3.1 to the right or above and 1.9 to the left or below, and keeps the other
    /// coordinate.
    /// </summary>
    public static TheoryData<string, float, float, int, int, float, float> SafeCases() => new()
    {
        // Point in cell (2, 2) at fractions (xo, zo); the raised node makes the cell unsafe, but keeps the
        // two edge neighbours on the point's side safe; the answer shows which area was tried first.
        { "upper right, x farther: right", 0.7f, 0.6f, 2, 2, 3.1f, 2.6f },
        { "upper right, tie: right", 0.7f, 0.7f, 2, 2, 3.1f, 2.7f },
        { "upper right, z farther: above", 0.6f, 0.7f, 2, 2, 2.6f, 3.1f },
        { "lower right, near the right edge: right", 0.8f, 0.3f, 2, 3, 3.1f, 2.3f },
        { "lower right, near the lower edge: below", 0.6f, 0.1f, 2, 3, 2.6f, 1.9f },
        { "upper left, near the upper edge: above", 0.4f, 0.9f, 3, 2, 2.4f, 3.1f },
        { "upper left, near the left edge: left", 0.1f, 0.6f, 3, 2, 1.9f, 2.6f },
        { "lower left, x farther: below", 0.3f, 0.2f, 3, 3, 2.3f, 1.9f },
        { "lower left, z farther: left", 0.2f, 0.3f, 3, 3, 1.9f, 2.3f },
    };

    [Theory]
    [MemberData(nameof(SafeCases))]
    public void Safe_position_next_to_an_unsafe_cell(string why, float xo, float zo, int raisedX, int raisedZ, float x, float z)
    {
        // An origin away from zero shows that the point is turned into grid coordinates and the
        // answer back into world coordinates.
        var data = HeightMapFixture.Flat(6, 6, origin: new Vector3(100, 0, 200));
        data.HeightData[raisedX, raisedZ] = 5;
        var map = HeightMapFixture.Load(data);
        var point = new Vector3(102 + xo, 7, 202 + zo);

        Assert.False(map.isSafeXZPostion(point));
        Assert.True(map.GetSafeXZPostion(point, out var safe), why);
        Assert.Equal(100 + x, safe.X, 4);
        Assert.Equal(200 + z, safe.Z, 4);
        // The input's height of 7 is not carried over when a new position is chosen.
        Assert.Equal(0, safe.Y);
        Assert.True(map.isSafeXZPostion(safe));
    }

    [Fact]
    public void Safe_position_falls_back_to_the_corner_and_a_safe_point_is_kept()
    {
        // Raising these nodes blocks the point's cell (2, 2), the right cell (3, 2) and the upper
        // cell (2, 3). The diagonal cell (3, 3) keeps four flat corners, so the answer is 0.1
        // inside it on both axes.
        var data = HeightMapFixture.Flat(6, 6);
        data.HeightData[2, 2] = 5;  // the point's own cell
        data.HeightData[4, 2] = 5;  // only the right neighbour
        data.HeightData[2, 4] = 5;  // only the upper neighbour
        var map = HeightMapFixture.Load(data);

        Assert.True(map.GetSafeXZPostion(new Vector3(2.7f, 0, 2.6f), out var safe));
        Assert.Equal(new Vector3(3.1f, 0, 3.1f), safe);
        // A point that is already safe comes back whole, with its height of 3.
        var kept = new Vector3(0.5f, 3, 0.5f);
        Assert.True(map.GetSafeXZPostion(kept, out safe));
        Assert.Equal(kept, safe);
    }

    [Fact]
    public void No_safe_neighbour_gives_false_the_zero_vector_and_an_error()
    {
        using var state = new StaticState();
        // Four nodes make a single cell, so once one corner has no ground there is no neighbour to
        // fall back to.
        var data = HeightMapFixture.Flat(2, 2);
        data.HeightData[1, 1] = float.PositiveInfinity;
        var map = HeightMapFixture.Load(data);
        var point = new Vector3(0.8f, 0, 0.9f);

        Assert.False(map.GetSafeXZPostion(point, out var safe));
        Assert.Equal(Vector3.Zero, safe);
        Assert.Equal($"Can not find safe postion at {point}", Assert.Single(state.Errors));
    }

    [Fact]
    public void Neighbour_areas_and_their_safe_spots()
    {
        var map = HeightMapFixture.Load(HeightMapFixture.Flat(4, 4, nodeSize: 2, origin: new Vector3(10, 0, 20)));
        // Areas 1 to 8 run clockwise from the cell above, and entry 0 only fills the index that
        // the loop skips. Each row holds the neighbour's cell and the safe spot in it, in node
        // units; area 3 gives x = 10 + 2 * 6.1 = 22.2 and z = 20 + 2 * 5.4 = 30.8.
        var expected = new (int X, int Z, float Sx, float Sz)[]
        {
            (1, 1, 1, 1), (5, 6, 5.3f, 6.1f), (6, 6, 6.1f, 6.1f), (6, 5, 6.1f, 5.4f), (6, 4, 6.1f, 4.9f),
            (5, 4, 5.3f, 4.9f), (4, 4, 4.9f, 4.9f), (4, 5, 4.9f, 5.4f), (4, 6, 4.9f, 6.1f),
        };
        for (var area = 1; area <= 8; area++)
        {
            // Cell (5, 5) lies outside this 4 x 4 grid, so both methods must work by arithmetic
            // alone, without a bounds check.
            map.findAreaNodeIndex(area, 5, 5, out var x, out var z);
            Assert.Equal((expected[area].X, expected[area].Z), (x, z));
            var s = map.findSafeXZPostion(area, 5, 5, 0.3f, 0.4f);
            Assert.Equal(10 + 2 * expected[area].Sx, s.X, 4);
            Assert.Equal(20 + 2 * expected[area].Sz, s.Z, 4);
        }
        // Numbers outside 1 to 8 name no neighbour: the index lookup then answers with the cell
        // itself, and the position lookup with the zero vector.
        map.findAreaNodeIndex(9, 5, 5, out var ox, out var oz);
        Assert.Equal((5, 5), (ox, oz));
        Assert.Equal(Vector3.Zero, map.findSafeXZPostion(0, 5, 5, 0.3f, 0.4f));
    }

    /// <summary>
    /// A point near the border is refused when its cell has a corner outside the refuge, even if
    /// the point itself is inside. A point off the grid gives false and does not throw.
    /// </summary>
    public static TheoryData<string, float, float, bool> RefugeCases() => new()
    {
        { "inside", 16.2f, 36.1f, true },
        { "cell reaching west of the area", 13.9f, 36, false },
        { "cell reaching east of the area", 18.1f, 36, false },
        { "cell reaching north of the area", 16, 38.2f, false },
        { "open floor", 5, 5, false },
        { "off the grid", -3, 36, false },
    };

    [Theory]
    [MemberData(nameof(RefugeCases))]
    public void Refuge_needs_all_four_corners(string where, float x, float z, bool refuge)
        => Assert.True(refuge == Arena.Value.IsRefugeArea(new Vector3(x, 0, z)), where);

    [Fact]
    public void Path_is_lifted_onto_the_ground_and_points_without_ground_are_logged()
    {
        using var state = new StaticState();
        var map = Arena.Value;
        // The middle point lies in a cell across the foot of a wall. It stays in the path at
        // height 0, not at the wall's 3, and is the only one logged.
        var path = new Queue<Vector2>([new(5, 5), new(19.3f, 10), new(33, 8)]);

        var lifted = map.GetPath3D(path);

        Assert.Equal([new Vector3(5, 4, 5), new Vector3(19.3f, 0, 10), new Vector3(33, 2, 8)], lifted);
        // The caller's queue is read without being emptied.
        Assert.Equal(3, path.Count);
        Assert.Equal($"Path point [{new Vector3(19.3f, 0, 10)}] cant get height", Assert.Single(state.Errors));
        Assert.Empty(map.GetPath3D(new Queue<Vector2>()));
    }

    [Theory]
    [InlineData(1, 0.5f, 3f)]
    [InlineData(2, 0.5f, 10f)]
    [InlineData(3, 1f, 7.5f)]
    [InlineData(4, 2f, 12f)]
    public void Random_standing_point_is_one_of_the_candidates(int seed, float nodeSize, float distance)
    {
        var data = HeightMapFixture.Flat(40, 30, 1, nodeSize, new Vector3(-5, 0, 7));
        // Every third column gets one node without ground, which the search must not return.
        for (var i = 0; i < 40; i += 3)
            data.HeightData[i, (i * 7) % 30] = float.PositiveInfinity;
        var map = HeightMapFixture.Load(data, seed);
        // In node units the point is at (17.3, 11.6), which rounds down to node (17, 11), the
        // centre used for the list below.
        var point = new Vector3(-5 + 17.3f * nodeSize, 0, 7 + 11.6f * nodeSize);

        // Every node the search may pick, enumerated the long way.
        int b = 17, c = 11, e = (int)(distance / nodeSize), step = (int)(3 / nodeSize) < 2 ? 1 : (int)(3 / nodeSize);
        // With node size 0.5 and distance 3, both the reach and the step are 6 nodes. That leaves
        // columns 11 and 17 and rows 5 and 11, and those 6 nodes away are exactly 3 units off,
        // which the strict comparison rejects. Only the centre node remains.
        var candidates = new HashSet<Vector3>();
        // The upper bound is clamped to the last index and then excluded, so the last column and
        // row are not among the candidates. Distance is measured from the centre node, not from
        // the point itself.
        for (var x = Math.Clamp(b - e, 0, 39); x < Math.Clamp(b + e, 0, 39); x += step)
            for (var z = Math.Clamp(c - e, 0, 29); z < Math.Clamp(c + e, 0, 29); z += step)
                if (!float.IsPositiveInfinity(data.HeightData[x, z])
                    && MathF.Pow(nodeSize * (b - x), 2) + MathF.Pow(nodeSize * (c - z), 2) < distance * distance)
                    candidates.Add(data.origin + new Vector3(x * nodeSize, 1, z * nodeSize));
        Assert.NotEmpty(candidates);

        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 200; i++)
        {
            var picked = map.SampleRandPosition(point, distance);
            Assert.Contains(picked, candidates);
            seen.Add(picked);
        }
        // Guards against a search that keeps giving the same node: one candidate must be seen
        // once, two must both turn up, and with four or more at least three different ones are
        // needed in 200 draws.
        Assert.True(seen.Count > Math.Min(candidates.Count, 4) / 2);
    }

    [Fact]
    public void Random_standing_point_keeps_the_input_off_the_grid_or_with_no_candidate()
    {
        var data = HeightMapFixture.Flat(10, 10);
        var map = HeightMapFixture.Load(data);
        var inside = new Vector3(4.5f, 3, 4.5f);

        // A distance of 0.9 is less than one node, so the reach truncates to 0 and the search
        // range is empty.
        Assert.Equal(inside, map.SampleRandPosition(inside, 0.9f));
        Assert.Equal(new Vector3(-1, 0, 4), map.SampleRandPosition(new Vector3(-1, 0, 4), 50));
        Assert.Equal(new Vector3(10.5f, 0, 4), map.SampleRandPosition(new Vector3(10.5f, 0, 4), 50));
        // A map that has not loaded anything must also hand the input back.
        Assert.Equal(inside, new HeightMap().SampleRandPosition(inside, 5));
        // The largest float gives a reach beyond the int range and a square that overflows to
        // infinity, yet the result still has to lie within the ten columns.
        var picked = map.SampleRandPosition(inside, float.MaxValue);
        Assert.InRange(picked.X, 0, 9);
    }
}
