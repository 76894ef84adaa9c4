using System.Numerics;
using Engine;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The local demo match, for playing without a game server: it stands in for the server on this machine, feeding
/// the match view the whole cast at its places and their moves twenty times a second. The player's hero (team 1's
/// first) walks where the player's commands say and fights the enemy it is sent at; the other heroes hold their
/// spawns; once the intro is over the lane monsters walk their lanes. A hero or monster beaten comes back at its
/// place after <see cref="ReturnSeconds"/>.
/// </summary>
public sealed class LocalMatch : Behaviour, IMatchCommands
{
    public const string ObjectName = "#LocalMatch";
    public const float TickSeconds = 0.05f;
    public const float HeroSpeed = 6f;
    public const float AttackRange = 2.2f;
    public const float AttackCooldown = 1f;
    public const int AttackDamage = 25;
    public const float ReturnSeconds = 5f;

    /// <summary>The arena's walkable square, kept off its walls.</summary>
    public const float Edge = 3f;

    private readonly Dictionary<uint, LocalUnit> _units = new();
    private MatchWorld? _world;
    private float _tick;
    private float _patrol;
    private Vector2 _direction;
    private Vector3? _goal;
    private uint _target;
    private float _cooldown;

    /// <summary>What the demo's bots say when the match begins.</summary>
    public static readonly (string From, string Text)[] Greetings =
    [
        ("Team2_Hero_1", "Good luck, have fun!"),
        ("Team1_Hero_2", "Push the middle lane with me."),
    ];

    /// <summary>The demo running now, or none.</summary>
    public static LocalMatch? Current { get; private set; }

    public uint PlayerId => MatchCast.HeroId(1, 1);

    /// <summary>Begins the view and the demo on the loaded arena; a demo running is stopped first.</summary>
    public static LocalMatch? Begin()
    {
        Quit();
        if (SceneMgr.CurSceneRoot is not { } root)
            return null;
        var demo = Current = new SceneObject(ObjectName).AddComponent<LocalMatch>();
        var world = demo._world = MatchWorld.Begin(demo.PlayerId, 1, demo);
        world.Notice += line => StatusLine.Show(line);
        foreach (var entity in MatchCast.Entities(root.Transform))
        {
            demo._units[entity.Id] = new LocalUnit(entity);
            world.Spawn(entity);
        }

        // The demo's bots greet, as the server's do.
        foreach (var (from, line) in Greetings)
            world.Chat(from, line, fromPlayer: false);
        return demo;
    }

    /// <summary>Stops the demo and ends its view.</summary>
    public static void Quit()
    {
        if (Current is not { } demo)
            return;
        Current = null;
        demo._world?.End(null);
        demo.SceneObject.Destory(0f);
    }

    public void Move(Vector2 direction)
    {
        _direction = direction.LengthSquared() > 1e-8f ? Vector2.Normalize(direction) : Vector2.Zero;
        _goal = null;
        _target = 0;
    }

    public void MoveTo(Vector3 point)
    {
        _goal = point;
        _direction = Vector2.Zero;
        _target = 0;
    }

    public void Attack(uint targetId)
    {
        _target = targetId;
        _goal = null;
        _direction = Vector2.Zero;
    }

    public void Stop() => Move(Vector2.Zero);

    protected override void Update()
    {
        if (_world is not { Ended: false } world)
            return;
        _tick += Time.DeltaTime;
        while (_tick >= TickSeconds)
        {
            _tick -= TickSeconds;
            Step(world, TickSeconds);
        }
    }

    private void Step(MatchWorld world, float dt)
    {
        if (!ArenaMatch.IntroPlaying)
            _patrol += dt;
        _cooldown -= dt;
        foreach (var u in _units.Values)
        {
            if (u.Dead)
            {
                u.ReturnIn -= dt;
                if (u.ReturnIn <= 0f)
                {
                    u.Dead = false;
                    u.Hp = u.Entity.MaxHp;
                    u.At = u.Entity.Position;
                    world.Revive(u.Entity.Id, u.At, u.Hp);
                }

                continue;
            }

            if (u.Entity.Kind == EntityKind.Monster && !ArenaMatch.IntroPlaying)
            {
                var n = (int)(u.Entity.Id - MatchCast.MonsterId(0));
                var (at, facing) = LanePatrol.At(n, u.Entity.Position, _patrol);
                world.MoveTo(u.Entity.Id, u.At = at, facing);
            }
        }

        if (_units.TryGetValue(PlayerId, out var player) && !player.Dead)
            StepPlayer(world, player, dt);
    }

    private void StepPlayer(MatchWorld world, LocalUnit player, float dt)
    {
        Vector3? towards = null;
        if (_target != 0 && _units.TryGetValue(_target, out var enemy) && !enemy.Dead)
        {
            if (Flat(enemy.At, player.At) > AttackRange)
            {
                towards = enemy.At;
            }
            else if (_cooldown <= 0f)
            {
                _cooldown = AttackCooldown;
                world.Attack(player.Entity.Id, enemy.Entity.Id);
                enemy.Hp = Math.Max(0, enemy.Hp - AttackDamage);
                world.Damage(enemy.Entity.Id, AttackDamage, enemy.Hp, critical: false);
                if (enemy.Hp == 0)
                {
                    enemy.Dead = true;
                    enemy.ReturnIn = ReturnSeconds;
                    world.Die(enemy.Entity.Id);
                    _target = 0;
                }
            }
        }
        else if (_goal is { } goal)
        {
            towards = goal;
        }

        var step = Vector3.Zero;
        if (towards is { } to)
        {
            var way = (to - player.At) with { Y = 0f };
            var length = way.Length();
            if (length < 0.05f)
                _goal = null;
            else
                step = way / length * MathF.Min(length, HeroSpeed * dt);
        }
        else if (_direction != Vector2.Zero)
        {
            step = new Vector3(_direction.X, 0f, _direction.Y) * (HeroSpeed * dt);
        }

        if (step == Vector3.Zero)
            return;
        var next = player.At + step;
        next.X = Math.Clamp(next.X, Edge, 200f - Edge);
        next.Z = Math.Clamp(next.Z, Edge, 200f - Edge);
        player.At = MatchCast.OnGround(next);
        world.MoveTo(player.Entity.Id, player.At, Vector3.Normalize(step));
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
