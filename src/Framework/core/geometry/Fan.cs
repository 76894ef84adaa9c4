using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// A circular sector on the plane: <see cref="Radius"/> around <see cref="Center"/>, opening
/// <see cref="Angle"/> degrees in all, split evenly to both sides of <see cref="Forward"/>.
/// </summary>
public struct Fan
{
    public Vector2 Center;
    public Vector2 Forward;
    public float Radius;
    public float Angle;

    public Fan(Vector2 center, Vector2 forward, float radius, float angle)
    {
        Center = center;
        Forward = forward;
        Radius = radius;
        Angle = angle;
    }

    /// <summary>The two straight edges: edge 0 turned by -Angle/2, edge 1 by +Angle/2, each as long as the radius.</summary>
    public readonly Line[] GetEdges() => [Edge(0), Edge(1)];

    /// <summary>One edge of <see cref="GetEdges"/>, without building the array (hit tests run per point).</summary>
    internal readonly Line Edge(int index)
    {
        float half = Angle / 2f;
        Vector2 turned = MathExtensions.RotateVector2(Forward, index == 0 ? -half : half);
        return new Line(Center, Center + PlaneVectors.Normalized(turned) * Radius);
    }
}
