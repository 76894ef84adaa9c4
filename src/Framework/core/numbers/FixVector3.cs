using System.Globalization;
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// A 3D vector of <see cref="Fix64"/> components. Every operation works on the raw values with
/// the integer rules of <see cref="Fix64"/>, so results are bit-identical on every peer.
/// </summary>
public struct FixVector3
{
    public Fix64 x;
    public Fix64 y;
    public Fix64 z;

    public FixVector3(Fix64 x, Fix64 y, Fix64 z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public FixVector3(FixVector3 other)
        : this(other.x, other.y, other.z)
    {
    }

    /// <summary>Each float component × 4096, truncated toward zero.</summary>
    public FixVector3(Vector3 value)
        : this((Fix64)value.X, (Fix64)value.Y, (Fix64)value.Z)
    {
    }

    public static FixVector3 Zero => new(Fix64.Zero, Fix64.Zero, Fix64.Zero);

    /// <summary>Index 0 is <see cref="x"/>, 1 is <see cref="y"/>; every other index is <see cref="z"/>.</summary>
    public Fix64 this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => z,
        };
        set
        {
            switch (index)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                default:
                    z = value;
                    break;
            }
        }
    }

    public static FixVector3 operator +(FixVector3 a, FixVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static FixVector3 operator -(FixVector3 a, FixVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static FixVector3 operator *(Fix64 d, FixVector3 a) => new(a.x * d, a.y * d, a.z * d);

    public static FixVector3 operator *(FixVector3 a, Fix64 d) => new(a.x * d, a.y * d, a.z * d);

    public static FixVector3 operator /(FixVector3 a, Fix64 d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(FixVector3 a, FixVector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(FixVector3 a, FixVector3 b) => !(a == b);

    /// <summary>Each square is shifted on its own before the sum, as on every peer.</summary>
    public static Fix64 SqrMagnitude(FixVector3 a) => a.x * a.x + a.y * a.y + a.z * a.z;

    public static Fix64 Magnitude(FixVector3 a) => Fix64.Sqrt(SqrMagnitude(a));

    public static Fix64 Distance(FixVector3 a, FixVector3 b) => Magnitude(a - b);

    /// <summary>from × (1 − factor) + to × factor, each product on raws.</summary>
    public static FixVector3 Lerp(FixVector3 from, FixVector3 to, Fix64 factor) => from * (1 - factor) + to * factor;

    /// <summary>Scales to unit length through the reciprocal of the length. A zero vector stays as it is.</summary>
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
        z *= f;
    }

    public readonly FixVector3 GetNormalized()
    {
        FixVector3 copy = this;
        copy.Normalize();
        return copy;
    }

    public readonly Vector3 ToVector3() => new((float)x, (float)y, (float)z);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "x:{0} y:{1} z:{2}", x, y, z);

    public override readonly bool Equals(object? obj) => obj is FixVector3 other && this == other;

    public override readonly int GetHashCode() => unchecked(x.GetHashCode() + y.GetHashCode() + z.GetHashCode());
}
