/*
 * Starts one or two moves per case, steps the world and compares the exact lists of end codes, so
 * a missing code fails as much as a repeated one. The case name picks the set-up in a first switch
 * and, where the codes do not tell enough, a check of the resulting state in a second. Two further
 * tests look at callbacks: a listener that starts the next move, and the report for each waypoint
 * passed.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.actors.move;

/// <summary>How each move ends and what its listeners hear, on the flat south-west of the test arena.</summary>
[Collection("Static")]
public sealed class MoveEndCodeTests : IDisposable
{
    private const int Instead = (int)LocalCode.INSTEAD;
    private const int Canceled = (int)LocalCode.CANCELED;
    private const int InvalidArg = (int)LocalCode.INVALID_ARG;

    private readonly MoveWorld _w = new();
    /// <summary>
    /// Hears the move started first; _second hears the one that comes after it, so a code sent to
    /// the wrong listener shows up.
    /// </summary>
    private readonly List<int> _first = new();
    private readonly List<int> _second = new();

    public void Dispose() => _w.Dispose();

    /// <summary>case, frames stepped, codes of the first move's listener, codes of the second's.</summary>
    public static TheoryData<string, int, int[], int[]> Cases() => new()
    {
        { "a zero stick ends a pending path instead and idles", 3, [Instead], [] },
        { "an empty path ends with 0 at the next step, also at speed 0", 1, [0], [] },
        { "a path with no queue is cancelled at the next step", 1, [Canceled], [] },
        { "the move lock holds an empty path", 5, [], [] },
        { "a follow with equal distances is refused and the path goes on", 2, [], [InvalidArg] },
        { "a follow with a negative stop distance is refused", 2, [], [InvalidArg] },
        { "cancel", 1, [Canceled], [] },
        { "a path is replaced by a follow", 1, [Instead], [] },
        { "a rush in progress ends with a single 0", 30, [0], [] },
        { "a rush from a point to itself ends at once", 1, [0], [] },
        { "a follow whose object is destroyed is cancelled", 2, [Canceled], [] },
        { "a follow without navigation is cancelled", 1, [Canceled], [] },
        { "a path reports once when the last waypoint and the early stop meet", 20, [0], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_move_tells_its_listener_once_with_its_code(string name, int frames, int[] first, int[] second)
    {
        var (a, move) = _w.Character(new Vector3(10, 0, 10));
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(14, 0, 14);
        // The labels must match the names in Cases letter for letter: a name without a label here
        // would start no move at all.
        switch (name)
        {
            case "a zero stick ends a pending path instead and idles":
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 15)), null, _first.Add, 0);
                // Not exactly zero, but too short to count as a direction. The pending path is
                // replaced all the same, and the character is idle at once, before any step.
                move.Move(new Vector3(0.000001f, 0, 0));
                Assert.False(move.Moving);
                break;
            case "an empty path ends with 0 at the next step, also at speed 0":
                // With speed 0 nothing can be walked, so the end must come from the queue being
                // empty and not from progress made.
                move.Speed = 0;
                move.MovePath(MoveWorld.Queue(), null, _first.Add, 0);
                break;
            case "a path with no queue is cancelled at the next step":
                move.MovePath(null, null, _first.Add, 0);
                break;
            case "the move lock holds an empty path":
                move.MoveLock = true;
                move.MovePath(MoveWorld.Queue(), null, _first.Add, 0);
                break;
            case "a follow with equal distances is refused and the path goes on":
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 15)), null, _first.Add, 0);
                // The refusal must come before the running path is touched. Two frames cover only
                // half a unit of its 5, so its listener has nothing to hear yet.
                move.Follow(target, 5, 5, 0, null, null, _second.Add);
                break;
            case "a follow with a negative stop distance is refused":
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 15)), null, _first.Add, 0);
                move.FollowDirectly(target, 5, -1, null, _second.Add);
                break;
            case "cancel":
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 15)), null, _first.Add, 0);
                move.Cancel();
                break;
            case "a path is replaced by a follow":
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 15)), null, _first.Add, 0);
                // The follow has no listener of its own; the single INSTEAD belongs to the path it
                // pushed out.
                move.Follow(target, 2, 1, 0, null, null, null);
                break;
            case "a rush in progress ends with a single 0":
                // The 30 frames run on past the arrival, so that a second 0 would have time to
                // appear.
                move.RushMove(new RushMoveParams(a.Position, new Vector3(14, 0, 10), 8, 0, 0), _first.Add);
                break;
            case "a rush from a point to itself ends at once":
                // The character stands at (10, 10), away from the rush's point, so the check below
                // shows that a rush of no length still puts it there.
                move.RushMove(new RushMoveParams(new Vector3(11, 0, 11), new Vector3(11, 0, 11), 0, 0, 0), _first.Add);
                break;
            case "a follow whose object is destroyed is cancelled":
                move.Follow(target, 2, 1, 0, null, null, _first.Add);
                // One step first, so that the object vanishes from under a follow already running
                // and not from one about to start.
                _w.Step();
                EngineObject.Destroy(target);
                break;
            case "a follow without navigation is cancelled":
                // The navigation has to be gone before the follow starts; the follow is still
                // accepted and is cancelled at the step.
                SceneMgr.Install(_w.Map, null);
                move.Follow(target, 2, 1, 0, null, null, _first.Add);
                break;
            case "a path reports once when the last waypoint and the early stop meet":
                // 0.25 units a frame: the frame that reaches (10, 12) also comes within 1 of (10, 12.8).
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 12), new Vector3(10, 0, 12.8f)), null, _first.Add, 1);
                break;
        }

        _w.Step(frames);

        Assert.Equal(first, _first);
        Assert.Equal(second, _second);
        switch (name)
        {
            case "a follow with equal distances is refused and the path goes on" or "a follow with a negative stop distance is refused":
                // The refused follow has left the earlier path in place and has not switched the
                // move to following.
                Assert.NotNull(move.path);
                Assert.False(move.Following);
                break;
            case "a rush from a point to itself ends at once":
                Assert.Equal(new Vector3(11, 0, 11), a.Position);
                break;
            case "a path reports once when the last waypoint and the early stop meet":
                Assert.Null(move.path);
                break;
        }
    }

    [Fact]
    public void A_listener_may_start_the_next_move_from_inside_the_end_of_the_last()
    {
        var (a, move) = _w.Character(new Vector3(10, 0, 10));
        move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 11)), null, code =>
        {
            _first.Add(code);
            // The finished path has to be cleared before its listener is called. Clearing it
            // afterwards would wipe out the path set here, and _second would stay empty.
            move.MovePath(MoveWorld.Queue(new Vector3(11, 0, 11)), null, _second.Add, 0);
        }, 0);

        // Each leg is 1 unit, or four frames at 0.25, so 20 frames leave ample time for both.
        _w.Step(20);

        Assert.Equal([0], _first);
        Assert.Equal([0], _second);
        Assert.Equal(new Vector3(11, 0, 11), a.Position);
    }

    [Fact]
    public void Each_waypoint_reached_is_told_with_the_rest_of_the_path()
    {
        var (_, move) = _w.Character(new Vector3(10, 0, 10));
        var left = new List<int>();
        // Two waypoints close together are both passed in one frame, the remaining time carried on.
        move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 10.1f), new Vector3(10, 0, 10.2f), new Vector3(10, 0, 12)), q => left.Add(q.Count), _first.Add, 0);

        _w.Step();
        // The queue is told with the reached point already taken off: 2 left after the first, 1
        // after the second.
        Assert.Equal([2, 1], left);
        // Of the frame's 0.25 units, 0.1 goes to each of the two near points and the last 0.05
        // towards the third, ending at 10.25.
        Assert.Equal(10.25f, move.Appearance!.Position.Z, 3);
    }
}
