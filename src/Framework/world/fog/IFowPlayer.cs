using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A unit taking part in the fog of war. Its members are called on the main thread only.</summary>
public interface IFowPlayer
{
    /// <summary>Whether the unit is shown.</summary>
    bool Visible { get; set; }

    FowPlayerType FowPlayerType { get; }

    /// <summary>World position.</summary>
    Vector3 Position { get; }

    /// <summary>View radius in world units.</summary>
    float FowRadius { get; }
}
