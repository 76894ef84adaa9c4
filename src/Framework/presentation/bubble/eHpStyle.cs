namespace Tessel.R9.Framework;

/// <summary>Which HP bar an entity's head title shows.</summary>
public enum eHpStyle
{
    None = 0,
    Hero = 1,
    PlayerFriend = 2,
    PlayerEnemy = 3,
    Boss = 4,
    Monster = 5,
    Npc = 6,
}
