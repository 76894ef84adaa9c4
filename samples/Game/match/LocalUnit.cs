using System.Numerics;

namespace Tessel.R9.Game;

/// <summary>One character as the local demo keeps it: where it is, its hit points, and when it comes back once beaten.</summary>
internal sealed class LocalUnit(MatchEntity entity)
{
    public MatchEntity Entity { get; } = entity;

    public Vector3 At { get; set; } = entity.Position;

    public int Hp { get; set; } = entity.Hp;

    public bool Dead { get; set; }

    public float ReturnIn { get; set; }
}
