using System.Numerics;
using Google.Protobuf;
using Tessel.R9.Protocol;

namespace Tessel.GameServer;

/// <summary>
/// The match as the server decides it, one fixed tick at a time: eight heroes in two teams of four and the lane
/// monsters walk, fight, die and come back. Heroes without a player are driven by <see cref="LaneBot"/>, like the
/// monsters. A plain class that tests step by hand; the same seed and the same commands give the same match.
/// </summary>
public sealed class MatchSimulation
{
    public const int HeroesPerTeam = 4;
    public const uint FirstMonsterId = 101;

    private readonly List<SimEntity> _entities = new();
    private readonly Dictionary<uint, SimEntity> _byId = new();
    private readonly List<IMessage> _events = new();
    private readonly Snapshot _snapshot = new();

    public MatchSimulation(MatchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings;
        Random = new MatchRandom(settings.Seed);
        for (var team = 1; team <= 2; team++)
        {
            for (var slot = 0; slot < HeroesPerTeam; slot++)
                Add(Hero(team, slot));
        }

        for (var i = 0; i < settings.Monsters; i++)
            Add(Monster(i));
        foreach (var e in _entities)
            e.Sent = (SimEntity.Centimetres(e.Position.X), SimEntity.Centimetres(e.Position.Y), e.Heading);
    }

    public MatchSettings Settings { get; }

    public MatchRandom Random { get; }

    /// <summary>Ticks stepped so far.</summary>
    public int Tick { get; private set; }

    public IReadOnlyList<SimEntity> Entities => _entities;

    /// <summary>What the last <see cref="Step"/> produced besides its snapshot: attacks, damage, deaths and returns, in order.</summary>
    public IReadOnlyList<IMessage> Events => _events;

    public SimEntity? Find(uint id) => _byId.GetValueOrDefault(id);

    /// <summary>The first hero no player holds, now held by one with that name; none when all eight are taken.</summary>
    public SimEntity? Claim(string name)
    {
        foreach (var e in _entities)
        {
            if (e.Kind == EntityKind.Hero && !e.Claimed)
            {
                e.Claimed = true;
                e.Order = OrderKind.None;
                if (name.Length > 0)
                    e.Name = name;
                return e;
            }
        }

        return null;
    }

    /// <summary>The player left: a bot takes the hero over.</summary>
    public void Release(uint heroId)
    {
        if (Find(heroId) is { } e)
        {
            e.Claimed = false;
            e.Order = OrderKind.None;
        }
    }

    /// <summary>Applies a player's command to its hero; false for a hero that no player holds.</summary>
    public bool Apply(uint heroId, Command command)
    {
        if (Find(heroId) is not { Claimed: true, Kind: EntityKind.Hero } e)
            return false;
        switch (command.ActionCase)
        {
            case Command.ActionOneofCase.Move:
                var d = new Vector2(command.Move.X, command.Move.Z);
                e.Order = d.LengthSquared() > 1e-6f ? OrderKind.Move : OrderKind.None;
                e.OrderVector = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.Zero;
                break;
            case Command.ActionOneofCase.MoveTo:
                e.Order = OrderKind.MoveTo;
                e.OrderVector = new Vector2(command.MoveTo.X / 100f, command.MoveTo.Z / 100f);
                break;
            case Command.ActionOneofCase.Attack:
                e.Order = OrderKind.Attack;
                e.OrderTarget = command.Attack;
                break;
            default:
                e.Order = OrderKind.None;
                break;
        }

        return true;
    }

    /// <summary>The Spawn of every character, for a player who joins.</summary>
    public IEnumerable<Spawn> SpawnAll() => _entities.Select(e => new Spawn { Entity = e.Info() });

    /// <summary>
    /// One tick: the dead whose time is up come back, everyone decides and walks, attacks land. Returns the snapshot
    /// of the characters that moved or turned (the same object each tick); the other results are in <see cref="Events"/>.
    /// </summary>
    public Snapshot Step()
    {
        Tick++;
        _events.Clear();
        foreach (var e in _entities)
        {
            if (e.Dead && Tick >= e.RespawnTick)
                Return(e);
        }

        foreach (var e in _entities)
        {
            // One who came back this tick stands at its spawn until the next.
            if (!e.Dead && e.RespawnTick != Tick)
                Act(e);
        }

        return Snap();
    }

    internal bool Enemies(SimEntity a, SimEntity b) => a.Team != b.Team && !b.Dead;

    /// <summary>The nearest living enemy within <paramref name="reach"/>, the lowest id on a tie.</summary>
    internal SimEntity? NearestEnemy(SimEntity e, float reach)
    {
        SimEntity? best = null;
        var bestDistance = reach * reach;
        foreach (var other in _entities)
        {
            if (!Enemies(e, other))
                continue;
            var d = Vector2.DistanceSquared(e.Position, other.Position);
            if (d <= bestDistance)
            {
                best = other;
                bestDistance = d;
            }
        }

        return best;
    }

    private void Act(SimEntity e)
    {
        var (target, goal) = e.Claimed ? PlayerIntent(e) : LaneBot.Decide(this, e);
        if (target is not null && Vector2.Distance(e.Position, target.Position) <= e.Range)
        {
            Face(e, target.Position - e.Position);
            if (Tick >= e.ReadyTick)
                Strike(e, target);
            return;
        }

        if (target is not null)
            goal = target.Position;
        if (goal is { } g)
            Walk(e, g - e.Position);
    }

    /// <summary>What a player's hero does: its order, and at rest it strikes back at an enemy within reach.</summary>
    private (SimEntity? Target, Vector2? Goal) PlayerIntent(SimEntity e)
    {
        switch (e.Order)
        {
            case OrderKind.Move:
                return (null, e.Position + e.OrderVector * e.Step * 2);
            case OrderKind.MoveTo:
                if (Vector2.Distance(e.Position, e.OrderVector) <= e.Step)
                {
                    e.Order = OrderKind.None;
                    return (null, null);
                }

                return (null, e.OrderVector);
            case OrderKind.Attack:
                if (Find(e.OrderTarget) is { } t && Enemies(e, t))
                    return (t, null);
                e.Order = OrderKind.None;
                return (null, null);
            default:
                return (NearestEnemy(e, e.Range), null);
        }
    }

    private void Walk(SimEntity e, Vector2 toward)
    {
        var length = toward.Length();
        if (length < 1e-4f)
            return;
        var step = toward / length * MathF.Min(e.Step, length);
        Face(e, step);
        e.Position = ArenaMap.Slide(e.Position, step);
    }

    private static void Face(SimEntity e, Vector2 d)
    {
        if (d.LengthSquared() < 1e-8f)
            return;
        var degrees = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        e.Heading = ((int)MathF.Round(degrees) % 360 + 360) % 360;
    }

    private void Strike(SimEntity attacker, SimEntity target)
    {
        attacker.ReadyTick = Tick + attacker.Cooldown;
        var critical = attacker.CriticalChance > 0 && Random.Chance(attacker.CriticalChance);
        var amount = attacker.BaseDamage + Random.Next(attacker.DamageSpread + 1);
        if (critical)
            amount *= 2;
        target.Hp = Math.Max(0, target.Hp - amount);
        _events.Add(new Attack { Attacker = attacker.Id, Target = target.Id });
        _events.Add(new Damage { Target = target.Id, Source = attacker.Id, Amount = amount, Hp = target.Hp, Critical = critical });
        if (target.Hp > 0)
            return;
        target.Dead = true;
        var wait = target.Kind == EntityKind.Hero ? Settings.HeroRespawnTicks : Settings.MonsterRespawnTicks;
        target.RespawnTick = Tick + wait;
        target.Order = OrderKind.None;
        _events.Add(new Death { Id = target.Id, Killer = attacker.Id, RespawnTicks = (uint)wait });
    }

    private void Return(SimEntity e)
    {
        e.Dead = false;
        e.Hp = e.MaxHp;
        e.Position = e.Home;
        e.Waypoint = 1;
        e.ReadyTick = Tick;
        e.Order = OrderKind.None;
        e.Sent = (SimEntity.Centimetres(e.Position.X), SimEntity.Centimetres(e.Position.Y), e.Heading);
        _events.Add(new Revive { Id = e.Id, X = e.Sent.X, Z = e.Sent.Z, Hp = e.Hp });
    }

    private Snapshot Snap()
    {
        _snapshot.Tick = (uint)Tick;
        _snapshot.Entities.Clear();
        foreach (var e in _entities)
        {
            if (e.Dead)
                continue;
            var now = (SimEntity.Centimetres(e.Position.X), SimEntity.Centimetres(e.Position.Y), e.Heading);
            if (now == e.Sent)
                continue;
            e.Sent = now;
            _snapshot.Entities.Add(new EntityState { Id = e.Id, X = now.Item1, Z = now.Item2, Heading = (uint)now.Item3 });
        }

        return _snapshot;
    }

    private void Add(SimEntity e)
    {
        _entities.Add(e);
        _byId.Add(e.Id, e);
    }

    /// <summary>Two heroes of each team take the middle lane, one each of the others.</summary>
    private static SimEntity Hero(int team, int slot)
    {
        var home = ArenaMap.Spawn(team, slot);
        var lane = slot switch { 0 or 1 => 1, 2 => 0, _ => 2 };
        return new SimEntity
        {
            Id = (uint)((team - 1) * HeroesPerTeam + slot + 1),
            Team = team,
            Kind = EntityKind.Hero,
            Model = team,
            Name = $"{(team == 1 ? "Blue" : "Red")} {slot + 1}",
            MaxHp = 600,
            Hp = 600,
            Step = 6f / MatchSettings.TickRate,
            Range = 3f,
            Cooldown = MatchSettings.TickRate,
            BaseDamage = 45,
            DamageSpread = 15,
            CriticalChance = 0.15,
            Sight = 14f,
            Home = home,
            Position = home,
            Heading = team == 1 ? 45 : 225,
            Lane = ArenaMap.Lane(lane, team),
        };
    }

    /// <summary>Monsters alternate teams and go round the lanes.</summary>
    private static SimEntity Monster(int index)
    {
        var team = index % 2 + 1;
        var lane = index / 2 % 3;
        var points = ArenaMap.Lane(lane, team);
        // Each of a lane's monsters starts a little further along it, so they walk in a file, not in one spot.
        var along = Vector2.Normalize(points[1] - points[0]);
        var home = points[0] + along * (8 + index / 6 * 1.5f);
        return new SimEntity
        {
            Id = FirstMonsterId + (uint)index,
            Team = team,
            Kind = EntityKind.Monster,
            Model = 3,
            Name = $"Creep {index + 1}",
            MaxHp = 300,
            Hp = 300,
            Step = 3.5f / MatchSettings.TickRate,
            Range = 2f,
            Cooldown = MatchSettings.TickRate * 3 / 2,
            BaseDamage = 18,
            DamageSpread = 6,
            CriticalChance = 0,
            Sight = 8f,
            Home = home,
            Position = home,
            Heading = team == 1 ? 45 : 225,
            Lane = points,
        };
    }
}
