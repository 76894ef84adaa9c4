/*
 * Holds a centre and a radius exactly as passed, a negative radius included.
 */
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A circle on the plane.</summary>
public struct Circle
{
    public Vector2 Center;
    public float Radius;

    public Circle(Vector2 center, float radius)
    {
        Center = center;
        Radius = radius;
    }
}
