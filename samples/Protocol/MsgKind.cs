namespace Tessel.R9.Protocol;

/// <summary>The first header byte of a packet: which message its body holds.</summary>
public enum MsgKind : byte
{
    None = 0,
    Join = 1,
    Welcome = 2,
    Spawn = 3,
    Snapshot = 4,
    Attack = 5,
    Damage = 6,
    Death = 7,
    Revive = 8,
    Despawn = 9,
    Command = 10,
    Chat = 11,
    MatchEnd = 12,
    Leave = 13,
}
