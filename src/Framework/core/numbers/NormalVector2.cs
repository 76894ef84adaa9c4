/*
 * Does 2D vector arithmetic in single-precision floats, so results carry float rounding, unlike
 * the raw integer arithmetic of FixVector2. The operators and static length functions return new
 * values and leave their operands alone; the public fields, the index setter and Normalize change
 * the vector in place. Distance, Magnitude and Normalize all build on SqrMagnitude, so its float
 * range limits them too.
 */
using System.Globalization;
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A plain 2D vector of floats, the floating-point companion of <see cref="FixVector2"/>.</summary>
public struct NormalVector2
{
    private const float MinLength = 0.0001f;

    public float x;
    public float y;

    public NormalVector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Ints beyond 2^24 in size may be rounded, since a float holds 24 significant bits.
    /// </summary>
    public NormalVector2(int x, int y)
        : this((float)x, (float)y)
    {
    }

    public NormalVector2(NormalVector2 other)
        : this(other.x, other.y)
    {
    }

    public static NormalVector2 Zero => new(0f, 0f);

    /// <summary>Index 0 is <see cref="x"/>; every other index is <see cref="y"/>.</summary>
    public float this[int index]
    {
        readonly get => index == 0 ? x : y;
        set
        {
            if (index == 0)
                x = value;
            else
                y = value;
        }
    }

    public static NormalVector2 operator +(NormalVector2 a, NormalVector2 b) => new(a.x + b.x, a.y + b.y);

    public static NormalVector2 operator -(NormalVector2 a, NormalVector2 b) => new(a.x - b.x, a.y - b.y);

    public static NormalVector2 operator -(NormalVector2 a, int n) => new(a.x - n, a.y - n);

    public static NormalVector2 operator *(float d, NormalVector2 a) => new(a.x * d, a.y * d);

    public static NormalVector2 operator *(NormalVector2 a, float d) => new(a.x * d, a.y * d);

    /// <summary>
    /// A zero divisor does not throw: components become infinite, or not a number for 0 / 0.
    /// </summary>
    public static NormalVector2 operator /(NormalVector2 a, float d) => new(a.x / d, a.y / d);

    // Plain float equality: a component that is not a number makes two vectors unequal.
    public static bool operator ==(NormalVector2 a, NormalVector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(NormalVector2 a, NormalVector2 b) => !(a == b);

    public static float SqrMagnitude(NormalVector2 a) => a.x * a.x + a.y * a.y;

    public static float Magnitude(NormalVector2 a) => MathF.Sqrt(SqrMagnitude(a));

    public static float Distance(NormalVector2 a, NormalVector2 b) => Magnitude(a - b);

    /// <summary>Scales to unit length; a vector shorter than 0.0001 stays as it is.</summary>
    public void Normalize()
    {
        float m = Magnitude(this);
        // Returning here keeps the reciprocal below finite. A length that is not a number fails
        // both comparisons and spreads to both components.
        if (m == 0f || m < MinLength)
            return;
        // For (3, 4), m is 5 and f is 0.2, giving about (0.6, 0.8). If the squares overflow, m is
        // infinite, f is 0 and finite components end as 0.
        float f = 1f / m;
        x *= f;
        y *= f;
    }

    public readonly NormalVector2 GetNormalized()
    {
        NormalVector2 copy = this;
        copy.Normalize();
        return copy;
    }

    public readonly Vector2 ToVector2() => new(x, y);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "x:{0} y:{1}", x, y);

    public override readonly bool Equals(object? obj) => obj is NormalVector2 other && this == other;

    /// <summary>
    /// The sum ignores order, so (1, 2) and (2, 1) collide. Changing a component changes the hash,
    /// so don't mutate a vector in use as a key.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x.GetHashCode() + y.GetHashCode());
}
