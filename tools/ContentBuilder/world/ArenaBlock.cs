using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// An upright box of the sample arena standing on the ground plane: its name, ground centre, size and kind. Solid
/// kinds stop walking; every kind stops sight.
/// </summary>
public readonly record struct ArenaBlock(string Name, float X, float Z, Vector3 Size, ArenaBlockKind Kind)
{
    public Vector3 Min => new(X - Size.X / 2, 0, Z - Size.Z / 2);

    public Vector3 Max => new(X + Size.X / 2, Size.Y, Z + Size.Z / 2);

    public Vector3 Centre => new(X, Size.Y / 2, Z);

    /// <summary>Whether walking is stopped: everything but bushes, which hide who stands in them.</summary>
    public bool Solid => Kind != ArenaBlockKind.Bush;

    /// <summary>The same block mirrored through the arena's centre (the other team's half).</summary>
    public ArenaBlock Mirrored(string name) => new(name, SampleArena.Size - X, SampleArena.Size - Z, Size, Kind switch
    {
        ArenaBlockKind.Base1 => ArenaBlockKind.Base2,
        ArenaBlockKind.Base2 => ArenaBlockKind.Base1,
        var k => k,
    });
}
