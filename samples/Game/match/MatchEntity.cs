using System.Numerics;

namespace Tessel.R9.Game;

/// <summary>
/// A character as the server announces it. <see cref="Model"/>: 1 = Hero01, 2 = Hero02, 3 = Monster01
/// (<see cref="MatchCast"/>'s paths); <see cref="Facing"/> is a level direction.
/// </summary>
public sealed record MatchEntity(uint Id, int Team, EntityKind Kind, int Model, string Name, Vector3 Position, Vector3 Facing, int Hp, int MaxHp);
