using System.Globalization;
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// A 2D vector of <see cref="Fix64"/> components. Every operation works on the raw values with
/// the integer rules of <see cref="Fix64"/>, so results are bit-identical on every peer.
/// </summary>
public struct FixVector2
{
    public Fix64 x;
    public Fix64 y;

    public FixVector2(Fix64 x, Fix64 y)
    {
        this.x = x;
        this.y = y;
    }

    public FixVector2(Fix64 x, int y)
        : this(x, new Fix64(y))
    {
    }

    public FixVector2(int x, int y)
        : this(new Fix64(x), new Fix64(y))
    {
    }

    public FixVector2(FixVector2 other)
        : this(other.x, other.y)
    {
    }

    public static FixVector2 Zero => new(Fix64.Zero, Fix64.Zero);

    /// <summary>Index 0 is <see cref="x"/>; every other index is <see cref="y"/>.</summary>
    public Fix64 this[int index]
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

    public static FixVector2 operator +(FixVector2 a, FixVector2 b) => new(a.x + b.x, a.y + b.y);

    public static FixVector2 operator -(FixVector2 a, FixVector2 b) => new(a.x - b.x, a.y - b.y);

    public static FixVector2 operator -(FixVector2 a, int n) => new(a.x - n, a.y - n);

    public static FixVector2 operator *(Fix64 d, FixVector2 a) => new(a.x * d, a.y * d);

    public static FixVector2 operator *(FixVector2 a, Fix64 d) => new(a.x * d, a.y * d);

    public static FixVector2 operator /(FixVector2 a, Fix64 d) => new(a.x / d, a.y / d);

    public static bool operator ==(FixVector2 a, FixVector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(FixVector2 a, FixVector2 b) => !(a == b);

    /// <summary>Each square is shifted on its own before the sum, as on every peer.</summary>
    public static Fix64 SqrMagnitude(FixVector2 a) => a.x * a.x + a.y * a.y;

    public static Fix64 Magnitude(FixVector2 a) => Fix64.Sqrt(SqrMagnitude(a));

    public static Fix64 Distance(FixVector2 a, FixVector2 b) => Magnitude(a - b);

    /// <summary>
    /// Scales to unit length through the reciprocal of the length, so the result is a little
    /// short of exact ((3, 4) gives raws 2457 and 3276). A zero vector stays as it is.
    /// </summary>
    public void Normalize()
    {
        Fix64 q = SqrMagnitude(this);
        if (q == Fix64.Zero)
            return;
        Fix64 m = Fix64.Sqrt(q);
        if (m < Fix64.Zero)
            return;
        Fix64 f = 1 / m;
        x *= f;
        y *= f;
    }

    public readonly FixVector2 GetNormalized()
    {
        FixVector2 copy = this;
        copy.Normalize();
        return copy;
    }

    public readonly Vector2 ToVector2() => new((float)x, (float)y);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "x:{0} y:{1}", x, y);

    public override readonly bool Equals(object? obj) => obj is FixVector2 other && this == other;

    public override readonly int GetHashCode() => unchecked(x.GetHashCode() + y.GetHashCode());
}
