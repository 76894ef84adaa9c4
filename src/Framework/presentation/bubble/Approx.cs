using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>The equality of colours and vectors for change tracking: equal when the squared difference is below 1e-10.</summary>
internal static class Approx
{
    private const float Epsilon = 1e-10f;

    public static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < Epsilon;
    }

    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Epsilon;
}
