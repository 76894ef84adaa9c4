/*
 * Drives MatchSimulation directly, without server or transport, so time passes only when a test
 * calls Step. After a step the tests read its returned snapshot, sim.Events and sim.Tick, and look
 * up characters with Find or Entities. Some tests let the bots play from a fixed seed until
 * something happens; others claim a hero, give it a command and check the rules on each tick. The
 * last test sends what a long match produces through MatchCodec.
 */
using System.Numerics;
using Google.Protobuf;
using Tessel.R9.Protocol;

namespace Tessel.GameServer.Tests;

/// <summary>The server's match: the same seed plays the same match, and the combat rules hold tick by tick.</summary>
public sealed class MatchSimulationTests
{
    /// <summary>
    /// Writes the match as text, one line per event and per snapshot with its tick in front.
    /// Protobuf messages print their field values, so comparing two logs compares content and order
    /// together.
    /// </summary>
    private static List<string> Play(ulong seed, int ticks, int monsters = 6)
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = seed, Monsters = monsters });
        var log = new List<string>();
        for (var i = 0; i < ticks; i++)
        {
            var snapshot = sim.Step();
            log.AddRange(sim.Events.Select(e => sim.Tick + " " + e));
            log.Add(sim.Tick + " " + snapshot);
        }

        return log;
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_and_another_seed_another()
    {
        var a = Play(7, 1200);
        Assert.Equal(a, Play(7, 1200));
        Assert.NotEqual(a, Play(8, 1200));
    }

    [Fact]
    public void Bots_meet_fight_kill_and_the_dead_come_back_at_their_spawn_with_full_health()
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = 3 });
        var deaths = new List<Death>();
        var revives = new List<Revive>();
        // At 20 ticks per second this gives the bots at most two minutes of match time.
        for (var i = 0; i < 20 * 120 && revives.Count == 0; i++)
        {
            sim.Step();
            deaths.AddRange(sim.Events.OfType<Death>());
            revives.AddRange(sim.Events.OfType<Revive>().Where(r => sim.Find(r.Id)!.Kind == EntityKind.Hero));
        }

        Assert.NotEmpty(deaths);
        // The loop ends on the step that brought the first hero back, so exactly one may have
        // returned in it.
        var back = Assert.Single(revives);
        var hero = sim.Find(back.Id)!;
        // A hero may have died before, so the latest death is the one that belongs to this return.
        var death = deaths.Last(d => d.Id == back.Id);
        Assert.Equal((uint)sim.Settings.HeroRespawnTicks, death.RespawnTicks);
        Assert.Equal(hero.MaxHp, back.Hp);
        // This holds only because no further step has run since the revive; one more could move
        // the hero.
        Assert.Equal(hero.Home, hero.Position);
        Assert.Equal(SimEntity.Centimetres(hero.Home.X), back.X);
        Assert.False(hero.Dead);
    }

    [Fact]
    public void An_attack_reaches_only_within_range_waits_its_cool_down_and_damage_is_told_with_the_hp_left()
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = 1, Monsters = 0 });
        var hero = sim.Claim("me")!;
        var enemy = sim.Entities.First(e => e.Team != hero.Team);
        // Everyone else out of the fight.
        foreach (var e in sim.Entities.Where(e => e != hero && e != enemy))
        {
            e.Dead = true;
            // Keeps them from coming back during the hundred ticks below.
            e.RespawnTick = int.MaxValue;
        }

        enemy.Claimed = true;
        // Two units beyond reach, so the first strike cannot come on the first tick; the check on
        // strikes[0] relies on it.
        enemy.Position = hero.Position + new Vector2(hero.Range + 2, 0);
        sim.Apply(hero.Id, new Command { HeroId = hero.Id, Attack = enemy.Id });

        var strikes = new List<(int Tick, Damage Hit)>();
        for (var i = 0; i < 100; i++)
        {
            sim.Step();
            foreach (var d in sim.Events.OfType<Damage>().Where(d => d.Source == hero.Id))
            {
                strikes.Add((sim.Tick, d));
                // The small margin absorbs float rounding when the hero stops right at its range.
                Assert.True(Vector2.Distance(hero.Position, enemy.Position) <= hero.Range + 1e-3f);
            }
        }

        Assert.True(strikes.Count >= 3);
        Assert.True(strikes[0].Tick > 1, "the hero had to walk into range first");
        for (var i = 1; i < strikes.Count; i++)
        {
            Assert.True(strikes[i].Tick - strikes[i - 1].Tick >= hero.Cooldown);
            // Each hit must continue from the last: 510 left and a hit of 90 gives 420, while 50
            // left and a hit of 90 gives 0, not -40.
            Assert.Equal(Math.Max(0, strikes[i - 1].Hit.Hp - strikes[i].Hit.Amount), strikes[i].Hit.Hp);
        }

        // The upper end is twice the largest plain hit: a base of 50 with a spread of 10 would
        // allow 50 to 120.
        Assert.All(strikes, s => Assert.InRange(s.Hit.Amount, hero.BaseDamage, 2 * (hero.BaseDamage + hero.DamageSpread)));
    }

    [Fact]
    public void A_dead_hero_takes_no_damage_and_is_not_sent_in_snapshots_until_it_returns()
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = 5, HeroRespawnTicks = 40 });
        SimEntity? dead = null;
        var diedAt = 0;
        for (var i = 0; i < 20 * 120 && dead is null; i++)
        {
            sim.Step();
            if (sim.Events.OfType<Death>().FirstOrDefault(d => sim.Find(d.Id)!.Kind == EntityKind.Hero) is { } death)
            {
                dead = sim.Find(death.Id);
                diedAt = sim.Tick;
            }
        }

        Assert.NotNull(dead);
        // For a death on tick 300 the loop steps through 301 to 340. The hero must be absent up to
        // 339, and the step to 340 is left out of those checks because it brings the hero back.
        while (sim.Tick < diedAt + 40)
        {
            var snapshot = sim.Step();
            if (sim.Tick < diedAt + 40)
            {
                Assert.DoesNotContain(snapshot.Entities, e => e.Id == dead.Id);
                Assert.DoesNotContain(sim.Events.OfType<Damage>(), d => d.Target == dead.Id);
            }
        }

        // Events still holds the last step of the loop, the one in which the revive is due.
        Assert.Contains(sim.Events.OfType<Revive>(), r => r.Id == dead.Id);
    }

    [Fact]
    public void Characters_stay_on_walkable_ground_inside_the_walls()
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = 11, Monsters = 12 });
        var hero = sim.Claim("runner")!;
        // Straight into the south-west corner's wall and the tower.
        sim.Apply(hero.Id, new Command { HeroId = hero.Id, Move = new Direction { X = -0.7071f, Z = -0.7071f } });
        for (var i = 0; i < 600; i++)
        {
            sim.Step();
            Assert.All(sim.Entities.Where(e => !e.Dead), e => Assert.True(ArenaMap.Walkable(e.Position), $"{e.Name} at {e.Position}"));
        }
    }

    [Theory]
    [InlineData(1u, true)]
    [InlineData(2u, false)]
    public void Only_a_claimed_hero_takes_commands(uint heroId, bool taken)
    {
        var sim = new MatchSimulation(new MatchSettings());
        // The first claim gives hero 1, which makes row 1 the claimed hero and row 2 an unclaimed
        // one.
        Assert.Equal(1u, sim.Claim("p")!.Id);
        Assert.Equal(taken, sim.Apply(heroId, new Command { HeroId = heroId, Stop = true }));
        Assert.False(sim.Apply(MatchSimulation.FirstMonsterId, new Command { HeroId = MatchSimulation.FirstMonsterId, Stop = true }));
    }

    [Fact]
    public void Every_message_of_a_long_match_fits_the_wire_and_reads_back_the_same()
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = 2, Monsters = 50 });
        // Sized for the largest packet allowed and reused for all messages.
        var buffer = new byte[MatchLimits.HeaderSize + MatchLimits.MaxBody];
        foreach (var spawn in sim.SpawnAll())
            Assert.Equal(spawn, RoundTrip(spawn, buffer));
        for (var i = 0; i < 1200; i++)
        {
            var snapshot = sim.Step();
            foreach (var e in sim.Events)
                Assert.Equal(e, RoundTrip(e, buffer));
            Assert.Equal(snapshot, RoundTrip(snapshot, buffer));
        }
    }

    /// <summary>
    /// Encode returns the bytes written, header included. The slice is needed because the buffer
    /// may still hold the tail of a longer, earlier message.
    /// </summary>
    private static IMessage RoundTrip(IMessage m, byte[] buffer) => MatchCodec.Decode(buffer.AsSpan(0, MatchCodec.Encode(m, buffer)));
}
