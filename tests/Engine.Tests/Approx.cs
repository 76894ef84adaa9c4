/*
 * Gives the tests equality checks for vectors, rotations and rectangles that allow for
 * floating-point rounding and fail with both values in the message.
 */
using System.Numerics;

namespace Engine.Tests;

internal static class Approx
{
    public const float Tolerance = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // The tolerance grows with the expected length but never shrinks below its plain value: at
        // length 50 the default allows 0.005, at length 0.5 still 0.0001.
        if (Vector3.Distance(expected, actual) > tolerance * Math.Max(1f, expected.Length()))
            Assert.Fail($"Expected {expected}, got {actual}.");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        if (Vector2.Distance(expected, actual) > tolerance * Math.Max(1f, expected.Length()))
            Assert.Fail($"Expected {expected}, got {actual}.");
    }

    /// <summary>Two rotations are the same when q and -q agree, so compare the absolute dot product.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        // One minus the dot product is about the angle squared over eight, so the default
        // tolerance lets through rotations up to about 1.6 degrees apart.
        if (1f - Math.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > tolerance)
            Assert.Fail($"Expected rotation {expected}, got {actual}.");
    }

    public static void Equal(Rect expected, Rect actual, float tolerance = Tolerance)
    {
        Equal(expected.Min, actual.Min, tolerance);
        Equal(expected.Size, actual.Size, tolerance);
    }
}
