using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One corner of a quad drawn by <see cref="Graphics.DrawQuad"/>: its texture coordinate and its position over the
/// unit square ((0, 0) lower left, (1, 1) upper right). The z is not a depth: it reaches the vertex shader as it
/// stands, so a pass can carry a per-corner value (an index, a weight) in it.
/// </summary>
public readonly record struct QuadVertex(Vector2 TexCoord, Vector3 Position);
