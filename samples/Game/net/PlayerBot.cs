using System.Numerics;
using Engine;

namespace Tessel.R9.Game;

/// <summary>
/// Plays the player's hero when no one is at the keys (the headless mode): twice a second it attacks the nearest
/// enemy it can see, or else walks a lane towards the other team's base (the lane by its seed: 0 top, 1 middle,
/// 2 bottom). It only sends the commands a player could; the server decides what comes of them.
/// </summary>
public static class PlayerBot
{
    /// <summary>The process setting that turns the bot on.</summary>
    public const string Variable = "TESSEL_PLAYER_BOT";

    /// <summary>The process setting with the bot's seed.</summary>
    public const string SeedVariable = "TESSEL_BOT_SEED";

    private static readonly Vector3 Base1 = new(24, 0, 24);
    private static readonly Vector3 Base2 = new(176, 0, 176);

    /// <summary>Team 1's way down each lane; team 2 walks the same ways mirrored through the centre.</summary>
    private static readonly Vector3[][] Lanes = [[new(24, 0, 176), Base2], [Base2], [new(176, 0, 24), Base2]];

    public const float Interval = 0.5f;
    public const float Sight = 14f;

    private static float s_next;
    private static uint s_target;
    private static bool s_walking;
    private static int s_waypoint;

    public static int Seed { get; set; } = ReadSeed();

    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Drive(MatchConnection link)
    {
        var now = Time.UnscaledTime;
        if (now < s_next)
            return;
        s_next = now + Interval;
        var feed = link.Feed;
        if (feed.Dead.Contains(feed.HeroId) || !feed.Entities.TryGetValue(feed.HeroId, out var me))
        {
            // Back at the spawn after a death: the walk starts again.
            s_target = 0;
            s_walking = false;
            s_waypoint = 0;
            return;
        }

        uint best = 0;
        var bestDistance = Sight * Sight;
        foreach (var e in feed.Entities.Values)
        {
            if (e.Team == me.Team || feed.Dead.Contains(e.Id))
                continue;
            var d = Vector3.DistanceSquared(e.Position, me.Position);
            if (d < bestDistance || (d == bestDistance && e.Id < best))
            {
                best = e.Id;
                bestDistance = d;
            }
        }

        if (best != 0)
        {
            // Sent again each time: the server drops an attack order whose target died meanwhile.
            link.Attack(best);
            s_target = best;
            // After the fight the walk goes on from where it is.
            s_walking = false;
            return;
        }

        s_target = 0;
        var lane = Lanes[Seed % Lanes.Length];
        if (s_waypoint >= lane.Length)
            return;
        var goal = me.Team == 1 ? lane[s_waypoint] : new Vector3(200, 0, 200) - lane[s_waypoint];
        if (Vector3.Distance(me.Position with { Y = 0 }, goal) < 2f)
        {
            s_waypoint++;
            s_walking = false;
            return;
        }

        if (s_walking)
            return;
        s_walking = true;
        link.MoveTo(goal);
    }

    private static int ReadSeed() =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seed) ? seed : 1;

    internal static void Reset()
    {
        s_next = 0;
        s_target = 0;
        s_walking = false;
        s_waypoint = 0;
        Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
        Seed = ReadSeed();
    }
}
