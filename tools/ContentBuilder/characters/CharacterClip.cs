using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// One clip of the sample characters as functions of time: per bone a turn (degrees about X, Y, Z, applied Z, X,
/// then Y) and, for a few, a place; sampled into keys at <see cref="CharacterClips.FrameRate"/> frames a second.
/// </summary>
public sealed record CharacterClip(string Name, float Length, bool Loop)
{
    public IReadOnlyList<(int Bone, Func<float, Vector3> Degrees)> Turns { get; init; } = [];

    public IReadOnlyList<(int Bone, Func<float, Vector3> Position)> Places { get; init; } = [];
}
