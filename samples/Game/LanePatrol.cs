using System.Numerics;

namespace Tessel.R9.Game;

/// <summary>
/// How the lane monsters of the local demo walk once the intro has played: each runs back and forth between two
/// points <see cref="Reach"/> units either side of where it stood, at <see cref="Speed"/>, along its lane.
/// </summary>
public static class LanePatrol
{
    public const float Reach = 8f;
    public const float Speed = 3f;

    /// <summary>Where monster <paramref name="n"/> (1 up), which stood at <paramref name="spot"/>, is <paramref name="seconds"/> into its patrol, and the way it faces.</summary>
    public static (Vector3 At, Vector3 Facing) At(int n, Vector3 spot, float seconds)
    {
        var along = LaneDirections[(n - 1) % LaneDirections.Length];
        // Out to one end, back past the start to the other, and back to the start: four reaches a round.
        var round = 4f * Reach / Speed;
        var t = seconds % round * Speed;
        var (offset, sign) = t < Reach ? (t, 1f) : t < 3f * Reach ? (2f * Reach - t, -1f) : (t - 4f * Reach, 1f);
        return (MatchCast.OnGround(spot + along * offset), along * sign);
    }

    /// <summary>The way each monster's lane runs at its spot (<see cref="MatchCast.MonsterSpots"/>, in order): the west and east lanes north-south, the north and south lanes east-west, the middle lane diagonally.</summary>
    public static readonly Vector3[] LaneDirections =
    [
        Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ,
        Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Normalize(new Vector3(1f, 0f, 1f)),
    ];
}
