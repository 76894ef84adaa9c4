namespace Tessel.R9.Game;

/// <summary>How far a connection to the game server got.</summary>
public enum LinkPhase
{
    Connecting,
    Joining,
    Loading,
    Playing,
    Closed,
}
