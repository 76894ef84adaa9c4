namespace Tessel.GameServer;

/// <summary>What a hero was told to do by its player.</summary>
public enum OrderKind
{
    None,
    Move,
    MoveTo,
    Attack,
}
