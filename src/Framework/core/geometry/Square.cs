using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// A rectangle on the plane around <see cref="Center"/>, turned toward <see cref="Forward"/>.
/// <see cref="Length"/> is measured across the forward direction and <see cref="Width"/> along
/// it (see <see cref="MathExtensions.PointInSquare"/>).
/// </summary>
public struct Square
{
    public Vector2 Center;
    public Vector2 Forward;
    public float Length;
    public float Width;

    public Square(Vector2 center, Vector2 forward, float length, float width)
    {
        Center = center;
        Forward = forward;
        Length = length;
        Width = width;
    }
}
