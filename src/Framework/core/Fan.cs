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
    public readonly Line[] GetEdges()
    {
        float half = Angle / 2f;
        return
        [
            new Line(Center, Center + PlaneVectors.Normalized(MathExtensions.RotateVector2(Forward, -half)) * Radius),
            new Line(Center, Center + PlaneVectors.Normalized(MathExtensions.RotateVector2(Forward, half)) * Radius),
        ];
    }
}
