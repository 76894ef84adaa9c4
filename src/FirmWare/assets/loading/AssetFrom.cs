namespace Tessel.R9.Base;

/// <summary>Where an asset family is loaded from. The values are shared with the game logic.</summary>
public enum AssetFrom
{
    /// <summary>The resources built into the package.</summary>
    Resource = 0,

    /// <summary>Asset bundles, a patched copy before the package's own.</summary>
    Bundle = 1,
}
