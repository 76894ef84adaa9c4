namespace Tessel.R9.Game;

/// <summary>What a character in the match is: a player's or bot's hero, or a lane monster.</summary>
public enum EntityKind
{
    Hero,
    Monster,
}
