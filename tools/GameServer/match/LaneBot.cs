using System.Numerics;

namespace Tessel.GameServer;

/// <summary>
/// How a character without a player plays: it fights the nearest enemy it sees and otherwise walks its lane towards
/// the other team's base, where it stays.
/// </summary>
public static class LaneBot
{
    private const float WaypointReach = 1.5f;

    public static (SimEntity? Target, Vector2? Goal) Decide(MatchSimulation sim, SimEntity e)
    {
        if (sim.NearestEnemy(e, e.Sight) is { } enemy)
            return (enemy, null);
        while (e.Waypoint < e.Lane.Length && Vector2.Distance(e.Position, e.Lane[e.Waypoint]) <= WaypointReach)
            e.Waypoint++;
        return e.Waypoint < e.Lane.Length ? (null, e.Lane[e.Waypoint]) : (null, null);
    }
}
