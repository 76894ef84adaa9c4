/*
 * Tests rushes, moves with a start speed and a constant acceleration, on two levels.
 * RushMoveParams is first checked alone, as arithmetic; then a MoveController runs the rush in a
 * MoveWorld, frame by frame, to its end callback or to a handover through TransmitTo. End codes
 * land in the _codes list, so comparing it with a single 0 shows both that the move succeeded and
 * that its end was told once.
 */
using System.Numerics;

namespace Tessel.R9.Framework.Tests.actors.move;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because MoveWorld
/// installs its map and navigation in the static SceneMgr and clears them again on Dispose.
/// </summary>
[Collection("Static")]
public sealed class RushTests : IDisposable
{
    private readonly MoveWorld _w = new();
    private readonly List<int> _codes = new();

    public void Dispose() => _w.Dispose();

    /// <summary>start speed, acceleration, elapsed time, displacement from the start point.</summary>
    public static TheoryData<float, float, float, float> Displacements() => new()
    {
        { 10, 0, 0.3f, 3 },
        // Joined half a second in: v0·t + a·t²/2 = 1 + 0.5, the elapsed time counted once.
        { 2, 4, 0.5f, 1.5f },
        { 0, 6, 1, 3 },
        // Braking to a stop after 2 s at 4 units, and standing there afterwards instead of coming back.
        { 4, -2, 1, 3 },
        { 4, -2, 3, 4 },
        { 0, 0, 5, 0 },
        { 0, -1, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Displacements))]
    public void The_displacement_integrates_the_elapsed_time_once(float v0, float a, float elapsed, float distance)
    {
        var rush = new RushMoveParams(new Vector3(1, 0, 1), new Vector3(1, 5, 21), v0, a, elapsed);

        var mv = rush.GetMoveVector();

        Assert.Equal(0, mv.X, 5);
        Assert.Equal(0, mv.Y, 5);
        Assert.Equal(distance, mv.Z, 4);
        // _distance is the squared length with Y left out: the end lies 20 units off in Z and 5 in
        // Y, and 20² = 400, where counting Y would give 425.
        Assert.Equal(400, rush._distance, 3);
    }

    [Fact]
    public void The_list_form_reads_thousandths_and_needs_five_entries()
    {
        // Entry 3 is the start speed and entry 4 the acceleration: 8000 becomes 8, -500 becomes
        // -0.5. The elapsed time is an argument of its own, in seconds.
        var rush = new RushMoveParams(Vector3.Zero, new Vector3(0, 0, 10), 0.25f, [0, 0, 0, 8000, -500]);

        Assert.Equal(8, rush._start_speed);
        Assert.Equal(-0.5f, rush._acc_speed);
        Assert.Equal(0.25f, rush._elapsed_time);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RushMoveParams(Vector3.Zero, Vector3.One, 0, [0, 0, 0, 1]));
    }

    [Fact]
    public void A_braking_rush_ends_once_where_its_speed_runs_out()
    {
        var (a, move) = _w.Character(new Vector3(10, 0, 10));
        move.RushMove(new RushMoveParams(a.Position, new Vector3(20, 0, 10), 4, -2, 0), _codes.Add);

        // 60 frames are 3 s, but the speed is used up after 4 / 2 = 2 s and 4 units, so the rush
        // ends at X = 14, short of its target at 20.
        _w.Step(60);

        Assert.Equal([0], _codes);
        Assert.Equal(14, a.Position.X, 3);
        Assert.Null(move.rushMove);
    }

    [Fact]
    public void A_rush_handed_over_goes_on_from_the_same_place_and_time()
    {
        var (a, move) = _w.Character(new Vector3(10, 0, 10));
        var (b, other) = _w.Character(new Vector3(10, 0, 20));
        var start = a.Position;
        move.RushMove(new RushMoveParams(start, new Vector3(18, 0, 10), 2, 3, 0), _codes.Add);
        _w.Step(4);

        // Four frames have run. The start point and both speeds must go over unchanged with 0.2 s
        // elapsed, because the position is worked out from the start, not from the last frame.
        move.TransmitTo(other);

        var given = other.rushMove!;
        Assert.Equal(start, given._sour_pos);
        Assert.Equal(new Vector3(18, 0, 10), given._dest_pos);
        Assert.Equal(4 * MoveWorld.Frame, given._elapsed_time, 5);
        Assert.Equal(2, given._start_speed);
        Assert.Equal(3, given._acc_speed);
        Assert.Null(move.rushMove);
        Assert.Null(move.path);
        Assert.False(move.Following);

        // The receiver's next step lands where the rush would have been: t = 5 frames, 2·t + 1.5·t²; the giver stands.
        var left = a.Position;
        _w.Step();
        Assert.Equal(left, a.Position);
        var t = 5 * MoveWorld.Frame;
        Assert.Equal(10 + 2 * t + 1.5f * t * t, b.Position.X, 3);
        // The 8 units take about 1.74 s, or 35 frames, so 5 + 40 frames carry the receiver past
        // the end.
        _w.Step(40);
        Assert.Equal([0], _codes);
        Assert.Equal(new Vector3(18, 0, 10), b.Position);
    }

    [Fact]
    public void A_path_move_handed_over_tells_its_end_once_and_a_later_stop_of_the_receiver_says_nothing_more()
    {
        var (_, move) = _w.Character(new Vector3(10, 0, 10));
        var (b, other) = _w.Character(new Vector3(10, 0, 12));
        other.Speed = move.Speed = 5;
        move.MovePath(MoveWorld.Queue(new Vector3(13, 0, 12)), null, _codes.Add, 0);
        _w.Step();

        move.TransmitTo(other);
        _w.Step(60);
        // With the end already told, cancelling either side must not add a second code.
        other.Cancel();
        move.Cancel();

        Assert.Equal([0], _codes);
        Assert.True(Vector3.Distance(b.Position, new Vector3(13, 0, 12)) < 0.05f, $"at {b.Position}");
    }
}
