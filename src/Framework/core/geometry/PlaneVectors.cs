using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// The float-vector helpers the hit tests rely on, with the engine's conventions for the
/// degenerate cases written down once: the unsigned angle between two vectors is 0 when either
/// has (almost) no length, and normalising a vector shorter than 0.00001 gives the zero vector.
/// </summary>
internal static class PlaneVectors
{
    /// <summary>π as a float, the value the engine uses for degree conversions.</summary>
    public const float Pi = 3.1415927f;

    public const float Deg2Rad = Pi / 180f;

    private const float Rad2Deg = 57.29578f;
    private const float MinAngleDenominator = 1e-15f;
    private const float MinNormalizeLength = 1e-5f;

    /// <summary>The unsigned angle in degrees, 0 to 180; 0 when either vector has no length.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < MinAngleDenominator)
            return 0f;
        return MathF.Acos(Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>The unsigned angle in degrees, 0 to 180; 0 when either vector has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < MinAngleDenominator)
            return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * Rad2Deg;
    }

    public static Vector2 Normalized(Vector2 value)
    {
        float length = value.Length();
        return length > MinNormalizeLength ? value / length : Vector2.Zero;
    }

    public static Vector3 Normalized(Vector3 value)
    {
        float length = value.Length();
        return length > MinNormalizeLength ? value / length : Vector3.Zero;
    }

    /// <summary>Clamps like a plain comparison chain: a value that is not a number stays so.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
            return min;
        if (value > max)
            return max;
        return value;
    }
}
