using System.Numerics;
using Engine;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// Once the intro has played, the lane monsters walk their lanes: each runs back and forth between two points
/// <see cref="Reach"/> units either side of where it stood, through its movement controller, playing its run.
/// </summary>
public static class LanePatrol
{
    public const float Reach = 8f;
    public const float Speed = 3f;
    public const string RunState = "Run";

    public static void Start()
    {
        foreach (var monster in AppearenceRoot.Instance.GetComponentsInChildren<Appearence>(includeInactive: false))
        {
            if (monster.AppearenceLoadParam?.skeletonPath != MatchCast.Monster || monster.MoveCtl is not MoveController move)
                continue;
            if (!int.TryParse(monster.Name.AsSpan(MatchCast.MonsterPrefix.Length), out var n) || n < 1 || n > LaneDirections.Length)
                continue;
            var spot = monster.Position;
            var along = LaneDirections[n - 1];
            var a = MatchCast.OnGround(spot - along * Reach);
            var b = MatchCast.OnGround(spot + along * Reach);
            (monster.PoseCtl as PoseController)?.PlayAnimation(RunState, 1f, null);
            move.Speed = Speed;
            Walk(move, b, a);
        }
    }

    // To one end, then back to the other, for as long as the monster lives; a walk that arrived or was blocked
    // turns it round, one that was cancelled or replaced by another move ends the patrol.
    private static void Walk(MoveController move, Vector3 to, Vector3 back)
    {
        var path = CapacitiblePool<CapQueue<Vector3>>.Alloc(1);
        path.Enqueue(to);
        move.MovePath(path, null, code =>
        {
            if (code != (int)Tessel.R9.FirmWare.LocalCode.CANCELED && code != (int)Tessel.R9.FirmWare.LocalCode.INSTEAD && EngineObject.IsAlive(move.Appearance))
                Walk(move, back, to);
        }, 0f);
    }

    /// <summary>The way each monster's lane runs at its spot (<see cref="MatchCast.MonsterSpots"/>, in order): the west and east lanes north-south, the north and south lanes east-west, the middle lane diagonally.</summary>
    public static readonly Vector3[] LaneDirections =
    [
        Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ,
        Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Normalize(new Vector3(1f, 0f, 1f)),
    ];
}
