using System.Globalization;
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A plain 2D vector of ints, the integer companion of <see cref="FixVector2"/>.</summary>
/// <remarks>
/// Sums, differences and products wrap in 32 bits. A length is the exact length rounded down
/// to a whole number (computed without overflow); normalising snaps the direction to the
/// nearest vector with components -1, 0 or 1, so (0, 0) and the four unit vectors stay as they
/// are. Both are pure integer operations and give the same result on every device.
/// </remarks>
public struct IntVector2
{
    public int x;
    public int y;

    public IntVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public IntVector2(IntVector2 other)
        : this(other.x, other.y)
    {
    }

    public static IntVector2 Zero => new(0, 0);

    /// <summary>Index 0 is <see cref="x"/>; every other index is <see cref="y"/>.</summary>
    public int this[int index]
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

    public static IntVector2 operator +(IntVector2 a, IntVector2 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));

    public static IntVector2 operator -(IntVector2 a, IntVector2 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));

    public static IntVector2 operator -(IntVector2 a, int n) => new(unchecked(a.x - n), unchecked(a.y - n));

    public static IntVector2 operator *(int d, IntVector2 a) => new(unchecked(a.x * d), unchecked(a.y * d));

    public static IntVector2 operator *(IntVector2 a, int d) => new(unchecked(a.x * d), unchecked(a.y * d));

    public static IntVector2 operator /(IntVector2 a, int d) => new(a.x / d, a.y / d);

    public static bool operator ==(IntVector2 a, IntVector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(IntVector2 a, IntVector2 b) => !(a == b);

    public static int SqrMagnitude(IntVector2 a) => unchecked(a.x * a.x + a.y * a.y);

    /// <summary>
    /// The length rounded down to a whole number. A length above <see cref="int.MaxValue"/>
    /// (possible only with components near the int limits) raises <see cref="OverflowException"/>.
    /// </summary>
    public static int Magnitude(IntVector2 a)
    {
        ulong root = FloorSqrt(ExactSqrMagnitude(a));
        if (root > int.MaxValue)
            throw new OverflowException("The length of the vector does not fit in an int.");
        return (int)root;
    }

    public static int Distance(IntVector2 a, IntVector2 b) => Magnitude(a - b);

    /// <summary>Each component becomes -1, 0 or 1: the nearest whole value of that component of the unit direction.</summary>
    public void Normalize()
    {
        ulong sqr = ExactSqrMagnitude(this);
        if (sqr == 0)
            return;
        // |c| / length > 0.5 exactly when c² > length² / 4; a tie at 0.5 cannot occur for whole
        // components, so no rounding rule is needed.
        ulong quarter = sqr >> 2;
        x = SnapComponent(x, quarter);
        y = SnapComponent(y, quarter);
    }

    public readonly IntVector2 GetNormalized()
    {
        IntVector2 copy = this;
        copy.Normalize();
        return copy;
    }

    public readonly Vector2 ToVector2() => new(x, y);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "x:{0} y:{1}", x, y);

    public override readonly bool Equals(object? obj) => obj is IntVector2 other && this == other;

    public override readonly int GetHashCode() => unchecked(x + y);

    private static ulong ExactSqrMagnitude(IntVector2 a)
    {
        ulong ax = (ulong)Math.Abs((long)a.x);
        ulong ay = (ulong)Math.Abs((long)a.y);
        return ax * ax + ay * ay;
    }

    private static int SnapComponent(int c, ulong quarter)
    {
        ulong magnitude = (ulong)Math.Abs((long)c);
        return magnitude * magnitude > quarter ? Math.Sign(c) : 0;
    }

    private static ulong FloorSqrt(ulong value)
    {
        ulong root = (ulong)Math.Sqrt(value);
        // The double estimate can be one off either way for large values; settle it exactly.
        while (root * root > value)
            root--;
        while ((root + 1) * (root + 1) <= value)
            root++;
        return root;
    }
}
