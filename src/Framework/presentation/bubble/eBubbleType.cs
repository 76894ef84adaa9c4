namespace Tessel.R9.Framework;

/// <summary>The kinds of floating word; the settings hold one style per value.</summary>
public enum eBubbleType
{
    HeroDamage = 0,
    EnemyDamageNormal = 1,
    EnemyDamageCri = 2,
    HeroHeal = 3,
    EnemyHeal = 4,
    HeroDodge = 5,
    EnemyDodge = 6,
    GetExp = 7,
    HeroAbsorb = 8,
    EnemyAbsorb = 9,
    HeroDoubleHit = 10,
    EnemyDoubleHit = 11,
    HeroPursuitHit = 12,
    EnemyPursuitHit = 13,
    HeroDamageCri = 14,
}
