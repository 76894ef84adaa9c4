using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.actors.move;

/// <summary>Moves on the test arena, stepped frame by frame and checked against the place, the ground and the end codes.</summary>
[Collection("Static")]
public sealed class MoveCaseTests : IDisposable
{
    private readonly MoveWorld _w = new();
    private readonly List<int> _codes = new();

    public void Dispose() => _w.Dispose();

    /// <summary>case, start (x, z), frames, end (x, z), tolerance, end codes.</summary>
    public static TheoryData<string, float, float, int, float, float, float, int[]> Cases() => new()
    {
        // 7 units up the ramp, then 7.07 over the platform at 5 units a second: all within 60 frames.
        { "path up the ramp onto the platform", 32, 24, 60, 33, 10, 0.001f, [0] },
        { "path ending early within its stop distance", 10, 10, 60, 10, 18, 0.26f, [0] },
        // 20 frames of 0.25 units southwards, half way up the ramp.
        { "stick up the ramp", 32, 24, 20, 32, 19, 0.001f, [] },
        { "rush to its end point", 10, 20, 20, 16, 20, 0.001f, [0] },
        // The height map has no standing ground next to the wall: the stick stops where the ground ends.
        { "stick towards the wall stops where the ground ends", 18, 10, 40, 18.75f, 10, 0.26f, [] },
        { "stick into a crate stops short of it", 10, 10, 40, 12.5f, 10, 0.26f, [] },
        { "rush into a crate ends short of it", 10, 10, 20, 12.25f, 10, 0.26f, [0] },
        { "stick past its own collider", 10, 10, 20, 10, 15, 0.001f, [] },
        { "stick into another character stops", 10, 10, 20, 10, 11.5f, 0.3f, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_move_ends_where_it_should_standing_on_the_ground(string name, float x, float z, int frames, float endX, float endZ, float tolerance, int[] codes)
    {
        var (a, move) = _w.Character(new Vector3(x, 0, z));
        switch (name)
        {
            case "path up the ramp onto the platform":
                move.MovePath(MoveWorld.Queue(new Vector3(32, 0, 17), new Vector3(33, 0, 10)), null, _codes.Add, 0);
                break;
            case "path ending early within its stop distance":
                move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 20)), null, _codes.Add, 2);
                break;
            case "stick up the ramp":
                move.Move(new Vector3(0, 0, -3));
                break;
            case "rush to its end point":
                move.RushMove(new RushMoveParams(a.Position, new Vector3(16, 0, 20), 10, 0, 0), _codes.Add);
                break;
            case "stick towards the wall stops where the ground ends":
                move.Move(Vector3.UnitX);
                break;
            case "stick into a crate stops short of it":
                Crate();
                move.Move(Vector3.UnitX);
                break;
            case "rush into a crate ends short of it":
                Crate();
                move.RushMove(new RushMoveParams(a.Position, new Vector3(16, 0, 10), 10, 0, 0), _codes.Add);
                break;
            case "stick past its own collider":
                // A weapon's trigger in front of the feet, below the character's own skeleton.
                MoveWorld.Box("Weapon", new Vector3(10, 0.2f, 10.4f), new Vector3(0.3f, 0.6f, 0.6f), LayerDefine.Appearence, true, a.SkeletonRoot!.Transform);
                move.Move(Vector3.UnitZ);
                break;
            case "stick into another character stops":
                MoveWorld.Box("Other", new Vector3(10, 0.8f, 12.5f), new Vector3(1, 1.8f, 1), LayerDefine.Appearence, true);
                move.Move(Vector3.UnitZ);
                break;
        }

        for (var i = 0; i < frames; i++)
        {
            var before = a.Position;
            _w.Step();
            OnTheGround(before, a.Position);
        }

        Assert.True(MathF.Abs(a.Position.X - endX) <= tolerance && MathF.Abs(a.Position.Z - endZ) <= tolerance,
            $"{name}: ended at {a.Position}, expected ({endX}, {endZ})");
        Assert.Equal(codes, _codes);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_follow_goes_round_the_wall_after_its_moving_object_and_tells_each_arrival()
    {
        var (a, move) = _w.Character(new Vector3(15, 0, 10));
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(25, 0, 10);
        var starts = 0;
        move.Follow(target, 1.5f, 1f, (ushort)NAV_FLAG_TYPE.DEFAULT, _ => starts++, null, _codes.Add);

        for (var i = 0; i < 400; i++)
        {
            // The object walks north at one unit a second for ten seconds, then stands.
            if (i < 200)
                target.Transform.Position += new Vector3(0, 0, Frame);
            var before = a.Position;
            _w.Step();
            OnTheGround(before, a.Position);
        }

        // Within the follow distance in plain sight, the follower stands.
        Assert.True(MathExtensions.SqrXZDistance(a.Position, target.Transform.Position) < 1.5f * 1.5f, $"ended at {a.Position}");
        Assert.NotEmpty(_codes);
        Assert.All(_codes, c => Assert.Equal(0, c));
        // Ten units of walking, re-planned each time the object had gone two units further: a handful of searches.
        Assert.InRange(starts, 2, 8);
        Assert.True(move.Following);

        move.Cancel();
        Assert.Equal((int)LocalCode.CANCELED, _codes[^1]);
        Assert.False(move.Following);
    }

    [Fact]
    public void A_follow_of_an_object_out_of_reach_walks_to_the_nearest_point_once_and_waits()
    {
        var (a, move) = _w.Character(new Vector3(12, 0, 25));
        var target = new SceneObject("OnTheClosedBlock");
        target.Transform.Position = new Vector3(5, 4, 33);
        var starts = 0;
        move.Follow(target, 1.5f, 1f, (ushort)NAV_FLAG_TYPE.DEFAULT, _ => starts++, null, _codes.Add);

        _w.Step(300);
        var stood = a.Position;
        _w.Step(50);

        Assert.Equal(stood, a.Position);
        Assert.Equal(1, starts);
        // Standing below the block is no arrival.
        Assert.Empty(_codes);
        Assert.True(MathExtensions.SqrXZDistance(a.Position, target.Transform.Position) > 1f);

        // Moved on by more than two units, the object is searched for again.
        target.Transform.Position = new Vector3(12, 0, 33);
        _w.Step();
        Assert.True(2 == starts, $"stood at {stood}");
    }

    // Obstacles stand on the ground: their boxes reach a little below it.
    private static void Crate() => MoveWorld.Box("Crate", new Vector3(13, 0.4f, 10), new Vector3(1, 1, 1), LayerDefine.Obstacle);

    // A character stands on the ground where there is standing ground, and keeps its height where there is none.
    private void OnTheGround(Vector3 before, Vector3 p)
    {
        var ground = _w.Ground(p);
        Assert.Equal(float.IsNaN(ground) ? before.Y : ground, p.Y, 3);
        Assert.False(InWall(p), $"inside the wall at {p}");
    }

    private static bool InWall(Vector3 p) =>
        p.X > TestArena.WallMin.X && p.X < TestArena.WallMax.X && p.Z > TestArena.WallMin.Z && p.Z < TestArena.WallMax.Z;

    private const float Frame = MoveWorld.Frame;
}
