namespace Tessel.R9.Framework;

/// <summary>The part a unit plays in the fog of war.</summary>
public enum FowPlayerType
{
    /// <summary>Reveals the fog around it.</summary>
    Explorer = 0,

    /// <summary>Shown only while it stands where the fog is open.</summary>
    Stalker = 1,
}
