/*
 * Checks the geometry and random helpers of MathExtensions against results worked out by hand.
 * Ground-plane tests use Vector3 with y as the height, while plane tests use Vector2 and the
 * shapes Line, Circle, Fan and Square. The two hit-test tables call the helpers while the table is
 * being built, so a row carries a name, the result already obtained and the expected result, and
 * the theory only compares them. Random helpers are tested through outcomes that are certain or
 * through wide bands over many draws.
 */
using System.Numerics;

namespace Tessel.R9.Framework.Tests.core;

public sealed class MathExtensionsTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Directions and rotations go through roots, sines and cosines, so exact equality would fail
    /// on rounding. The tolerance is an absolute distance, which suits the small coordinates used
    /// here.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    // ---- ground plane ----------------------------------------------------------------

    [Fact]
    public void Ground_plane_distances_drop_the_height()
    {
        // The ground offset is 3 in x and 4 in z, giving 5 and 25 with the height difference of 10
        // ignored. The plain Distance below keeps the height: 9 + 144 + 16 = 169, whose root is
        // 13.
        Assert.Equal(5f, MathExtensions.XZDistance(V(1, 0, 1), V(4, 10, 5)));
        Assert.Equal(25f, MathExtensions.SqrXZDistance(V(1, 0, 1), V(4, 10, 5)));
        Assert.Equal(13f, MathExtensions.Distance(V(0, 0, 0), V(3, 12, 4)));
        Assert.Equal(169f, MathExtensions.SqrDistance(V(0, 0, 0), V(3, 12, 4)));
        Assert.Equal(9f, MathExtensions.Square(-3f));
        // Without their heights the vectors lie along x and z, 90 degrees apart; the last argument
        // compares to three decimals.
        Assert.Equal(90f, MathExtensions.XZAngle(V(1, 5, 0), V(0, -2, 1)), 3);
        // A vertical vector has no ground direction left, and the angle is then 0 rather than NaN.
        Assert.Equal(0f, MathExtensions.XZAngle(V(0, 5, 0), V(1, 0, 0)));
    }

    [Fact]
    public void Ground_plane_directions_are_of_unit_length_or_zero()
    {
        // The two-point form goes from the first point to the second: (3, 4) divided by its length
        // 5 gives (0.6, 0.8), with y set to 0.
        AssertClose(V(0.6f, 0, 0.8f), MathExtensions.XZForward(V(1, 0, 1), V(4, 7, 5)));
        AssertClose(V(0, 0, -1), MathExtensions.XZForward(V(0, 3, -2)));
        // Points above one another leave a ground offset of zero length, which cannot be
        // normalised; the zero vector is the result callers have to expect, here and for a
        // vertical vector.
        Assert.Equal(Vector3.Zero, MathExtensions.XZForward(V(1, 0, 1), V(1, 9, 1)));
        Assert.Equal(Vector3.Zero, MathExtensions.XZForward(V(0, 5, 0)));
    }

    /// <summary>
    /// Rows sit just on either side of each limit. The fan's 30 degrees count to each side of
    /// forward, so 29.5 passes and 30.5 fails, unlike the Fan shape further down, whose angle is
    /// the whole opening. The rectangle excludes its start point and its side border but includes
    /// its far end: with width 2 and length 5, x = 1 is out, x = -0.9 is in and z = 5 is in. Round
    /// and line box ignore height, as the rows with y = 10 and y = 3 show.
    /// </summary>
    public static TheoryData<string, bool, bool> GroundTests => new()
    {
        { "round: on the radius", MathExtensions.PointInXZRound(V(0, 0, 0), 5f, V(3, 0, 4)), true },
        { "round: just beyond", MathExtensions.PointInXZRound(V(0, 0, 0), 5f, V(3, 0, 4.01f)), false },
        { "round: straight above, radius 0", MathExtensions.PointInXZRound(V(1, 0, 1), 0f, V(1, 10, 1)), true },
        { "fan 30: 29.5 degrees off", MathExtensions.PointInXZFan(V(0, 0, 0), V(0, 0, 1), 5f, 30f, Direction(29.5f) * 2), true },
        { "fan 30: 30.5 degrees off", MathExtensions.PointInXZFan(V(0, 0, 0), V(0, 0, 1), 5f, 30f, Direction(30.5f) * 2), false },
        { "fan 30: 30 degrees off the other way", MathExtensions.PointInXZFan(V(0, 0, 0), V(0, 0, 1), 5f, 30f, Direction(-29.5f) * 2), true },
        { "fan 30: beyond the radius", MathExtensions.PointInXZFan(V(0, 0, 0), V(0, 0, 1), 5f, 30f, V(0, 0, 5.5f)), false },
        // The angle is taken in space: a target right above the centre is 90 degrees off.
        { "fan 30: straight above", MathExtensions.PointInXZFan(V(0, 0, 0), V(0, 0, 1), 5f, 30f, V(0, 3, 0)), false },
        { "rect: at the start point", MathExtensions.PointInRect(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0, 0, 0)), false },
        { "rect: at exactly the length", MathExtensions.PointInRect(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0, 0, 5)), true },
        { "rect: beyond the length", MathExtensions.PointInRect(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0, 0, 5.1f)), false },
        { "rect: at half the width", MathExtensions.PointInRect(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(1, 0, 2)), false },
        { "rect: inside the width", MathExtensions.PointInRect(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(-0.9f, 0, 2)), true },
        { "rect: behind the start", MathExtensions.PointInRect(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0, 0, -1)), false },
        { "line box: inside", MathExtensions.PointInXZLineBox(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0.9f, 3, 4)), true },
        { "line box: beyond the half-width", MathExtensions.PointInXZLineBox(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(1.1f, 0, 4)), false },
        { "line box: beyond the length", MathExtensions.PointInXZLineBox(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0, 0, 6)), false },
        // Only the far end is checked along the direction.
        { "line box: behind the start", MathExtensions.PointInXZLineBox(V(0, 0, 0), V(0, 0, 1), 2f, 5f, V(0.5f, 0, -30)), true },
    };

    /// <summary>
    /// The name serves as the failure message and identifies the row. Because the helper has
    /// already run by then, one that throws breaks the whole table instead of a single row.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroundTests))]
    public void Ground_plane_hit_tests(string name, bool actual, bool expected) => Assert.True(expected == actual, name);

    /// <summary>
    /// Gives a unit vector on the ground, turned from +z towards +x for positive degrees. The fan
    /// rows double it, so the target is 2 away, well within the radius of 5, and the angle alone
    /// decides.
    /// </summary>
    private static Vector3 Direction(float degreesOffForward)
    {
        float a = degreesOffForward * MathF.PI / 180f;
        return V(MathF.Sin(a), 0, MathF.Cos(a));
    }

    // ---- plane -----------------------------------------------------------------------

    [Fact]
    public void Closest_point_is_clamped_to_the_segment()
    {
        // The point (1, 5) projects inside the segment, at x = 1. The next two project to x = 7
        // and x = -3, outside the range 0 to 2, so the nearer end point is returned.
        AssertClose(V(1, 0), MathExtensions.ClosestPoint(V(0, 0), V(2, 0), V(1, 5)));
        AssertClose(V(2, 0), MathExtensions.ClosestPoint(V(0, 0), V(2, 0), V(7, 1)));
        AssertClose(V(0, 0), MathExtensions.ClosestPoint(V(0, 0), V(2, 0), V(-3, -1)));
    }

    /// <summary>
    /// Centred on the origin and facing +y with radius 5; the 90 degrees are the full opening, so
    /// the edges lie 45 degrees to each side.
    /// </summary>
    private static readonly Fan QuarterFan = new(V(0, 0), V(0, 1), 5f, 90f);
    /// <summary>
    /// Centred on the origin and facing +y, it covers x from -2 to 2 and y from -1 to 1, with its
    /// nearest corner to (3, 2) at (2, 1).
    /// </summary>
    private static readonly Square Box = new(V(0, 0), V(0, 1), 4f, 2f);

    /// <summary>
    /// Borders differ by shape: a circle includes its border, an ellipse excludes it, even when y =
    /// 0 turns it into a circle. A zero-length line matches nothing, not even its own point. The
    /// overlap radii bracket real distances: from (3, 0) to the fan's edge is 3 * sin 45 = 2.12, so
    /// 2.2 reaches and 1 does not; from (3, 2) to the square's corner is the root of 2, about
    /// 1.414, so 1.5 reaches and 1.4 does not.
    /// </summary>
    public static TheoryData<string, bool, bool> PlaneTests => new()
    {
        { "line: near the segment", MathExtensions.PointInLine(new Line(V(0, 0), V(2, 0)), V(1, 0.005f)), true },
        { "line: off the segment", MathExtensions.PointInLine(new Line(V(0, 0), V(2, 0)), V(1, 0.02f)), false },
        { "line: past the end", MathExtensions.PointInLine(new Line(V(0, 0), V(2, 0)), V(2.02f, 0)), false },
        { "line: zero-length segment", MathExtensions.PointInLine(new Line(V(1, 1), V(1, 1)), V(1, 1)), false },
        { "line overlap: touching", MathExtensions.OverlapWithLine(new Line(V(0, 0), V(2, 0)), new Circle(V(1, 1), 1f)), true },
        { "line overlap: apart", MathExtensions.OverlapWithLine(new Line(V(0, 0), V(2, 0)), new Circle(V(1, 1), 0.9f)), false },
        { "line overlap: zero-length segment", MathExtensions.OverlapWithLine(new Line(V(1, 1), V(1, 1)), new Circle(V(1, 1), 5f)), false },
        { "circle: on the border", MathExtensions.PointInCircle(new Circle(V(1, 1), 5f), V(4, 5)), true },
        { "circle: outside", MathExtensions.PointInCircle(new Circle(V(1, 1), 5f), V(4, 5.1f)), false },
        { "ellipse: y 0 means a circle, border outside", MathExtensions.PointInCircle(V(2, 0), V(0, 0), 2f, 0f), false },
        { "ellipse: y 0 means a circle, inside", MathExtensions.PointInCircle(V(0, 1.9f), V(0, 0), 2f, 0f), true },
        { "ellipse: inside", MathExtensions.PointInCircle(V(3, 0.5f), V(0, 0), 4f, 1f), true },
        { "ellipse: on the short half-axis", MathExtensions.PointInCircle(V(0, 1), V(0, 0), 4f, 1f), false },
        { "ellipse: beyond the short half-axis", MathExtensions.PointInCircle(V(5, 1.1f), V(5, 0), 4f, 1f), false },
        { "circles: touching", MathExtensions.OverlapWithCircle(new Circle(V(0, 0), 1f), new Circle(V(3, 0), 2f)), true },
        { "circles: apart", MathExtensions.OverlapWithCircle(new Circle(V(0, 0), 1f), new Circle(V(3.1f, 0), 2f)), false },
        { "fan 90: 45 degrees off", MathExtensions.PointInFan(QuarterFan, V(1, 1)), true },
        { "fan 90: 46 degrees off", MathExtensions.PointInFan(QuarterFan, V(MathF.Sin(0.8029f), MathF.Cos(0.8029f))), false },
        { "fan 90: at the centre", MathExtensions.PointInFan(QuarterFan, V(0, 0)), true },
        { "fan 90: beyond the radius", MathExtensions.PointInFan(QuarterFan, V(0, 5.1f)), false },
        { "fan overlap: ahead, beyond the radius", MathExtensions.OverlapWithFan(QuarterFan, new Circle(V(0, 5.5f), 1f)), true },
        { "fan overlap: too far ahead", MathExtensions.OverlapWithFan(QuarterFan, new Circle(V(0, 6.5f), 1f)), false },
        { "fan overlap: beside, reaching an edge", MathExtensions.OverlapWithFan(QuarterFan, new Circle(V(3, 0), 2.2f)), true },
        { "fan overlap: beside, short of the edges", MathExtensions.OverlapWithFan(QuarterFan, new Circle(V(3, 0), 1f)), false },
        { "fan overlap: behind", MathExtensions.OverlapWithFan(QuarterFan, new Circle(V(0, -2), 1.9f)), false },
        // Length runs across the forward direction and Width along it.
        { "square: (1.9, 0.9)", MathExtensions.PointInSquare(Box, V(1.9f, 0.9f)), true },
        { "square: (0.5, 1.5)", MathExtensions.PointInSquare(Box, V(0.5f, 1.5f)), false },
        { "square: (-1.9, -0.9)", MathExtensions.PointInSquare(Box, V(-1.9f, -0.9f)), true },
        { "square overlap: reaching the side", MathExtensions.OverlapWithSquare(Box, new Circle(V(3, 0), 1.1f)), true },
        { "square overlap: short of the side", MathExtensions.OverlapWithSquare(Box, new Circle(V(3, 0), 0.9f)), false },
        { "square overlap: reaching the corner", MathExtensions.OverlapWithSquare(Box, new Circle(V(3, 2), 1.5f)), true },
        { "square overlap: short of the corner", MathExtensions.OverlapWithSquare(Box, new Circle(V(3, 2), 1.4f)), false },
        { "square overlap: centre inside", MathExtensions.OverlapWithSquare(Box, new Circle(V(0.5f, 0.5f), 0.01f)), true },
    };

    [Theory]
    [MemberData(nameof(PlaneTests))]
    public void Plane_hit_tests(string name, bool actual, bool expected) => Assert.True(expected == actual, name);

    [Fact]
    public void Rotation_turns_clockwise_for_a_positive_angle()
    {
        // With x to the right and y up, +y turns to +x, the reverse of the usual mathematical
        // sense. A swapped sign in the rotation would exchange this result with the next one; the
        // half turn also shows that the length of 2 is kept.
        AssertClose(V(1, 0), MathExtensions.RotateVector2(V(0, 1), 90f));
        AssertClose(V(-1, 0), MathExtensions.RotateVector2(V(0, 1), -90f));
        AssertClose(V(0, -2), MathExtensions.RotateVector2(V(0, 2), 180f));
    }

    [Fact]
    public void World_offsets_go_right_and_ahead_of_the_forward_direction()
    {
        // Facing +y, right is +x, so 2 right and 3 ahead of (5, 5) is (7, 8).
        AssertClose(V(7, 8), MathExtensions.WorldVector2(V(5, 5), V(0, 1), 2f, 3f));
        // Facing +x, right is -y. The forward vector has length 4 but the offset stays 2, so its
        // length must not scale the result.
        AssertClose(V(5, 3), MathExtensions.WorldVector2(V(5, 5), V(4, 0), 2f, 0f));
    }

    [Fact]
    public void Fan_edges_open_half_the_angle_to_each_side()
    {
        Line[] edges = QuarterFan.GetEdges();
        Assert.Equal(2, edges.Length);
        // Each edge ends 5 away at 45 degrees, so both components are 5 * sin 45, about 3.54. The
        // left edge comes first and the right one second.
        float side = 5f * MathF.Sqrt(0.5f);
        Assert.Equal(V(0, 0), edges[0].Start);
        AssertClose(V(-side, side), edges[0].End);
        AssertClose(V(side, side), edges[1].End);
        // Each call returns its own array, so a caller that changes one does not alter what
        // another received.
        Assert.NotSame(edges, QuarterFan.GetEdges());
    }

    // ---- random picks ----------------------------------------------------------------

    [Fact]
    public void Percentages_of_0_and_100_are_never_and_always()
    {
        // Both outcomes are certain, so repetition cannot cause a chance failure; it only gives an
        // off-by-one in the comparison with the draw more chances to show.
        for (int i = 0; i < 200; i++)
        {
            Assert.False(MathExtensions.ProbabilityBoolean(0));
            Assert.True(MathExtensions.ProbabilityBoolean(100));
        }
    }

    [Fact]
    public void Percentages_pick_roughly_their_share()
    {
        int hits = 0;
        for (int i = 0; i < 10000; i++)
            hits += MathExtensions.ProbabilityBoolean(30) ? 1 : 0;
        // About 3000 hits are expected with a standard deviation near 46, so a margin of 500 on
        // each side makes a chance failure practically impossible.
        Assert.InRange(hits, 2500, 3500);
    }

    /// <summary>
    /// An empty array and one whose weights are all zero both yield index 0 without an exception,
    /// so a caller cannot tell from the result that nothing was eligible. With one positive weight
    /// its index is the only possible outcome.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    [InlineData(new[] { 0, 0, 5 }, 2)]
    [InlineData(new[] { 0, 7, 0 }, 1)]
    public void Weighted_index_with_a_single_or_no_weight(int[] rate, int expected)
    {
        for (int i = 0; i < 50; i++)
            Assert.Equal(expected, MathExtensions.ProbabilityRandomRumber(rate));
    }

    [Fact]
    public void Weighted_index_follows_the_weights()
    {
        var counts = new int[3];
        for (int i = 0; i < 10000; i++)
            counts[MathExtensions.ProbabilityRandomRumber([1, 0, 3])]++;
        // A weight of zero must exclude its index entirely. Index 2 holds 3 of the total weight of
        // 4, so about 7500 of the 10000 draws should land there.
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[2], 7000, 8000);
        Assert.Throws<ArgumentNullException>(() => MathExtensions.ProbabilityRandomRumber(null!));
    }

    /// <summary>
    /// Weighting applies only when the count is above zero and below the number of ids, and there
    /// is one weight per id. In the cases here the whole list comes back, so a count of 0 does not
    /// mean an empty result.
    /// </summary>
    public static TheoryData<string, uint[]?, int> UnweightedCalls => new()
    {
        { "count equal to the ids", [1, 1, 1], 3 },
        { "count above the ids", [1, 1, 1], 5 },
        { "count 0", [1, 1, 1], 0 },
        { "negative count", [1, 1, 1], -2 },
        { "no weights", null, 2 },
        { "weights of another length", [1, 1], 2 },
    };

    [Theory]
    [MemberData(nameof(UnweightedCalls))]
    public void Weighted_list_without_usable_weights_returns_every_id_in_order(string name, uint[]? weights, int count)
    {
        uint[] ids = [7, 3, 9];
        uint[] result = MathExtensions.ProbabilityRandomListWithWeight(ids, weights, count);
        Assert.True(ids.SequenceEqual(result), name);
        // Even with nothing to select the result is a new array, so changing it leaves the
        // caller's ids intact.
        Assert.NotSame(ids, result);
    }

    [Fact]
    public void Weighted_list_picks_distinct_ids_and_favours_the_heavy_one()
    {
        uint[] ids = [7, 3, 9, 4];
        for (int i = 0; i < 100; i++)
        {
            // A zero weight does not exclude an id here, unlike in the weighted index: with two
            // places to fill, the second has to go to one of the three weightless ids.
            uint[] picked = MathExtensions.ProbabilityRandomListWithWeight(ids, [1000, 0, 0, 0], 2);
            Assert.Equal(2, picked.Length);
            // The heavy id scores at least its weight, which every other score stays below.
            Assert.Equal(7u, picked[0]);
            Assert.Contains(picked[1], ids[1..]);
        }
    }

    [Fact]
    public void Weighted_list_keeps_a_heavy_id_first_even_when_its_score_passes_the_int_range()
    {
        // Weight 2e9 plus a draw below 2e9 passes the int range almost always; scored in 32 bits
        // the heaviest id would sink to the bottom.
        uint[] ids = [7, 3, 9];
        // One pick out of three ids with three weights takes the weighted path, and the single
        // place exposes any wrong ordering of the scores.
        for (int i = 0; i < 100; i++)
            Assert.Equal([7u], MathExtensions.ProbabilityRandomListWithWeight(ids, [2_000_000_000, 0, 0], 1));
    }

    [Fact]
    public void Weighted_list_errors()
    {
        // Missing ids are an error, whereas missing weights merely switch the weighting off. In
        // the second case each weight fits a uint, but together they make 4,000,000,000, above the
        // int limit of 2,147,483,647.
        Assert.Throws<ArgumentNullException>(() => MathExtensions.ProbabilityRandomListWithWeight(null!, [1], 1));
        // A total weight above the largest int is refused by the generator.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            MathExtensions.ProbabilityRandomListWithWeight([1, 2, 3], [2_000_000_000, 2_000_000_000, 0], 1));
    }

    [Fact]
    public void Seeds_come_from_the_cryptographic_source()
    {
        int[] seeds = [.. Enumerable.Range(0, 4).Select(_ => MathExtensions.GetRandomSeed())];
        // Only variation is asserted, since the values cannot be predicted; four evenly drawn
        // 32-bit seeds would all agree about once in 2^96 runs.
        Assert.True(seeds.Distinct().Count() > 1);
    }
}
