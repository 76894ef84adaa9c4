using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A point on the navigation mesh and the polygon it lies on (0 for none); valid only for the mesh that gave it.</summary>
public readonly record struct NavPoint(uint polyRef, Vector3 pos)
{
    public override string ToString() => $"{polyRef} {pos}";
}
