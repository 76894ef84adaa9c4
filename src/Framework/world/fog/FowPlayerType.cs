namespace Tessel.R9.Framework;

/// <summary>A fog participant's role.</summary>
public enum FowPlayerType
{
    /// <summary>Reveals the fog around it.</summary>
    Explorer = 0,

    /// <summary>Made visible or invisible by the fog.</summary>
    Stalker = 1,
}
