using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// A unit taking part in the fog of war. Explorers reveal the fog around them; stalkers are shown only while they
/// stand where the fog is open. The fog system calls these members on the main thread only: a visibility pass works
/// on a snapshot of positions and radii taken when it was queued.
/// </summary>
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
