using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>A link between two points of the ground that walking does not join (a jump), with its navigation flags.</summary>
public readonly record struct OffMeshLink(Vector3 Start, Vector3 End, float Radius, ushort Flags, bool BothWays, uint UserId);
