using System.Numerics;
using Tessel.Tools.ContentBuilder;

namespace Tessel.GameServer;

/// <summary>
/// The walkable ground of the sample arena as the server sees it, from the arena's own layout: inside the outer walls
/// and outside every block that stops walking (bushes do not), each grown by a character's radius.
/// </summary>
public static class ArenaMap
{
    public const float Radius = 0.5f;

    private static readonly (Vector2 Min, Vector2 Max)[] Solids =
    [
        .. SampleArena.Walls.Concat(SampleArena.Blocks).Where(b => b.Solid)
            .Select(b => (new Vector2(b.Min.X - Radius, b.Min.Z - Radius), new Vector2(b.Max.X + Radius, b.Max.Z + Radius))),
    ];

    public static Vector2 Base(int team) => team == 1 ? SampleArena.Base1 : SampleArena.Base2;

    /// <summary>A team's spawn point (slot 0 to 3) on the ground plane.</summary>
    public static Vector2 Spawn(int team, int slot)
    {
        var p = SampleArena.Spawns(team)[slot & 3];
        return new Vector2(p.X, p.Z);
    }

    /// <summary>A lane's points from the team's own base to the other's.</summary>
    public static Vector2[] Lane(int lane, int team)
    {
        var points = SampleArena.Lanes[lane % SampleArena.Lanes.Count].Points;
        return team == 1 ? [.. points] : [.. points.Reverse()];
    }

    public static bool Walkable(Vector2 p)
    {
        foreach (var (min, max) in Solids)
        {
            if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y)
                return false;
        }

        return p.X > 0 && p.Y > 0 && p.X < SampleArena.Size && p.Y < SampleArena.Size;
    }

    /// <summary>
    /// The place after a step from <paramref name="from"/> by <paramref name="delta"/>: the whole step when it is free,
    /// else the step along one axis (sliding along a block's side), else no step.
    /// </summary>
    public static Vector2 Slide(Vector2 from, Vector2 delta)
    {
        var to = from + delta;
        if (Walkable(to))
            return to;
        var alongX = from + new Vector2(delta.X, 0);
        if (delta.X != 0 && Walkable(alongX))
            return alongX;
        var alongZ = from + new Vector2(0, delta.Y);
        if (delta.Y != 0 && Walkable(alongZ))
            return alongZ;
        return from;
    }
}
