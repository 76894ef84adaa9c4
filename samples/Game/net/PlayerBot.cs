using System.Numerics;
using Engine;

namespace Tessel.R9.Game;

/// <summary>
/// Plays the player's hero when no one is at the keys (the headless mode): twice a second it attacks the nearest
/// enemy it can see, or else walks down the middle lane towards the other team's base. It only sends the commands a
/// player could; the server decides what comes of them.
/// </summary>
public static class PlayerBot
{
    /// <summary>The process setting that turns the bot on.</summary>
    public const string Variable = "TESSEL_PLAYER_BOT";

    public const float Interval = 0.5f;
    public const float Sight = 14f;

    private static float s_next;
    private static uint s_target;
    private static bool s_walking;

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
            s_target = 0;
            s_walking = false;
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
            s_walking = false;
            return;
        }

        s_target = 0;
        if (s_walking)
            return;
        s_walking = true;
        link.MoveTo(me.Team == 1 ? new Vector3(176, 0, 176) : new Vector3(24, 0, 24));
    }

    internal static void Reset()
    {
        s_next = 0;
        s_target = 0;
        s_walking = false;
        Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    }
}
