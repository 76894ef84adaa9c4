using Engine;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>A row of the sample heroes table, as the game logic would declare it.</summary>
public sealed class HeroRow
{
    public int id;
    public string? name;
    public int role;
    public int hp;
    public int attack;
    public int moveSpeed;
    public int attackRange;
    public Color tint;
    public int[]? skills;
    public AutoUseSkillInfo? autoSkill;
}
