using System.Numerics;
using Google.Protobuf;
using Tessel.R9.Framework;
using Tessel.R9.Protocol;

namespace Tessel.R9.Game;

/// <summary>
/// Turns the server's messages into the match view's calls. It keeps the latest state of every character, so that
/// what arrives while the arena is still loading is shown from the moment the view begins.
/// </summary>
public sealed class MatchFeed
{
    private readonly Dictionary<uint, MatchEntity> _entities = new();
    private MatchWorld? _world;

    public uint HeroId { get; private set; }

    public int Team { get; private set; }

    public IReadOnlyDictionary<uint, MatchEntity> Entities => _entities;

    /// <summary>The ids of the characters that are dead now.</summary>
    public HashSet<uint> Dead { get; } = new();

    /// <summary>The reason of the server's match end, once it sent one.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Raised for the server's welcome: the arena may load now.</summary>
    public event Action<Welcome>? Welcomed;

    public static Vector3 Ground(int xCm, int zCm)
    {
        var p = new Vector3(xCm / 100f, 0, zCm / 100f);
        return SceneMgr.CurHeightMap is { } map && map.GetMapHeight(p, out var y) ? p with { Y = y } : p;
    }

    public static Vector3 Facing(uint heading)
    {
        var r = heading * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>The view begins: every character known so far is spawned in it, the dead lying down.</summary>
    public void Attach(MatchWorld world)
    {
        _world = world;
        foreach (var e in _entities.Values.OrderBy(e => e.Id))
        {
            world.Spawn(e with { Position = Ground(Cm(e.Position.X), Cm(e.Position.Z)) });
            if (Dead.Contains(e.Id))
                world.Die(e.Id);
        }
    }

    public void Detach() => _world = null;

    public void Handle(IMessage message)
    {
        switch (message)
        {
            case Welcome w:
                HeroId = w.HeroId;
                Team = w.Team;
                MatchSummary.Joined();
                Welcomed?.Invoke(w);
                break;
            case Spawn s:
                OnSpawn(s.Entity);
                break;
            case Snapshot s:
                foreach (var e in s.Entities)
                    OnMove(e);
                break;
            case Attack a:
                _world?.Attack(a.Attacker, a.Target);
                break;
            case Damage d:
                MatchSummary.Hit();
                if (_entities.TryGetValue(d.Target, out var hurt))
                    _entities[d.Target] = hurt with { Hp = d.Hp };
                _world?.Damage(d.Target, d.Amount, d.Hp, d.Critical);
                break;
            case Death d:
                MatchSummary.Died();
                Dead.Add(d.Id);
                _world?.Die(d.Id);
                break;
            case Revive r:
                MatchSummary.Returned();
                Dead.Remove(r.Id);
                if (_entities.TryGetValue(r.Id, out var back))
                    _entities[r.Id] = back with { Position = new Vector3(r.X / 100f, 0, r.Z / 100f), Hp = r.Hp };
                _world?.Revive(r.Id, Ground(r.X, r.Z), r.Hp);
                break;
            case Despawn d:
                _entities.Remove(d.Id);
                Dead.Remove(d.Id);
                _world?.Despawn(d.Id);
                break;
            case Chat c:
                var from = _entities.TryGetValue(c.From, out var speaker) ? speaker.Name : "?";
                // Chat comes from other players through the server, so it is shown as typed, never as markup.
                if (_world is { } world)
                    world.Chat(from, c.Text, fromPlayer: true);
                else
                    StatusLine.Show($"{from}: {c.Text}");
                break;
            case MatchEnd m:
                EndReason = m.Reason;
                break;
        }
    }

    private static int Cm(float units) => (int)MathF.Round(units * 100f);

    private void OnSpawn(EntityInfo info)
    {
        var kind = info.Kind == Protocol.EntityKind.Hero ? EntityKind.Hero : EntityKind.Monster;
        var entity = new MatchEntity(info.Id, info.Team, kind, info.Model, info.Name, new Vector3(info.X / 100f, 0, info.Z / 100f), Facing(info.Heading), info.Hp, info.MaxHp);
        _entities[info.Id] = entity;
        if (info.Dead)
            Dead.Add(info.Id);
        else
            Dead.Remove(info.Id);
        if (_world is null)
            return;
        _world.Spawn(entity with { Position = Ground(info.X, info.Z) });
        if (info.Dead)
            _world.Die(info.Id);
    }

    private void OnMove(EntityState state)
    {
        if (!_entities.TryGetValue(state.Id, out var e))
            return;
        MatchSummary.Moved(state.Id == HeroId);
        _entities[state.Id] = e with { Position = new Vector3(state.X / 100f, 0, state.Z / 100f), Facing = Facing(state.Heading) };
        _world?.MoveTo(state.Id, Ground(state.X, state.Z), Facing(state.Heading));
    }
}
