using System.Numerics;
using Tessel.R9.Protocol;

namespace Tessel.GameServer;

/// <summary>One character of the simulation: where it is, its hit points, its combat values and what it is doing.</summary>
public sealed class SimEntity
{
    public required uint Id { get; init; }

    public required int Team { get; init; }

    public required EntityKind Kind { get; init; }

    public required int Model { get; init; }

    public required string Name { get; set; }

    public required int MaxHp { get; init; }

    /// <summary>Units a tick.</summary>
    public required float Step { get; init; }

    /// <summary>Reach of an attack, from centre to centre.</summary>
    public required float Range { get; init; }

    public required int Cooldown { get; init; }

    public required int BaseDamage { get; init; }

    public required int DamageSpread { get; init; }

    public required double CriticalChance { get; init; }

    /// <summary>How far it notices an enemy on its own.</summary>
    public required float Sight { get; init; }

    /// <summary>Where it comes back after a death.</summary>
    public required Vector2 Home { get; init; }

    /// <summary>Its lane from its own base to the other's; the walk's next point is <see cref="Waypoint"/>.</summary>
    public required Vector2[] Lane { get; init; }

    public Vector2 Position { get; set; }

    /// <summary>Whole degrees about the vertical axis, 0 towards +z, 90 towards +x.</summary>
    public int Heading { get; set; }

    public int Hp { get; set; }

    public bool Dead { get; set; }

    public int RespawnTick { get; set; }

    public int ReadyTick { get; set; }

    public int Waypoint { get; set; } = 1;

    /// <summary>Held by a connected player rather than a bot.</summary>
    public bool Claimed { get; set; }

    public OrderKind Order { get; set; }

    public Vector2 OrderVector { get; set; }

    public uint OrderTarget { get; set; }

    /// <summary>The position and heading the last snapshot told.</summary>
    internal (int X, int Z, int Heading) Sent { get; set; }

    public static int Centimetres(float units) => (int)MathF.Round(units * 100f);

    public EntityInfo Info() => new()
    {
        Id = Id,
        Team = Team,
        Kind = Kind,
        Model = Model,
        Name = Name,
        X = Centimetres(Position.X),
        Z = Centimetres(Position.Y),
        Heading = (uint)Heading,
        Hp = Hp,
        MaxHp = MaxHp,
        Dead = Dead,
    };
}
