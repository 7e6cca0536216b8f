/*
 * Supplies the vector arithmetic that the matrices, quaternions and box contacts are built on.
 * Operators and products work per component through Fix64 and inherit its saturation and rounding.
 * Length takes another path: Square widens raw components to 128 bits and FixedIntegerMath takes
 * the integer root, which avoids the precision loss of LengthSquared. Normalized and Distance rest
 * on Length, and the other vector and quaternion types reuse Square.
 */
namespace Kv.Physics.Fixed;

/// <summary>Three fixed-point components.</summary>
public struct FixVector3 : IEquatable<FixVector3>
{
    public Fix64 X;
    public Fix64 Y;
    public Fix64 Z;

    public FixVector3(Fix64 x, Fix64 y, Fix64 z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public FixVector3(int x, int y, int z) : this(Fix64.FromInt(x), Fix64.FromInt(y), Fix64.FromInt(z))
    {
    }

    public static readonly FixVector3 Zero = default;
    public static readonly FixVector3 One = new(Fix64.One, Fix64.One, Fix64.One);
    public static readonly FixVector3 UnitX = new(Fix64.One, Fix64.Zero, Fix64.Zero);
    public static readonly FixVector3 UnitY = new(Fix64.Zero, Fix64.One, Fix64.Zero);
    public static readonly FixVector3 UnitZ = new(Fix64.Zero, Fix64.Zero, Fix64.One);

    public static FixVector3 operator +(FixVector3 a, FixVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static FixVector3 operator -(FixVector3 a, FixVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static FixVector3 operator -(FixVector3 a) => new(-a.X, -a.Y, -a.Z);
    public static FixVector3 operator *(FixVector3 a, Fix64 s) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixVector3 operator *(Fix64 s, FixVector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixVector3 operator /(FixVector3 a, Fix64 s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(FixVector3 a, FixVector3 b) => a.Equals(b);
    public static bool operator !=(FixVector3 a, FixVector3 b) => !a.Equals(b);

    /// <summary>
    /// Sums from left to right with saturation at each step, so for huge operands the order of the
    /// terms can affect the result.
    /// </summary>
    public static Fix64 Dot(in FixVector3 a, in FixVector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Right-handed: UnitX cross UnitY gives UnitZ. Swapping the operands flips the direction.
    /// </summary>
    public static FixVector3 Cross(in FixVector3 a, in FixVector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>
    /// Saturates once the sum reaches 2^31, which a length of about 46341 already does. Use Length
    /// where large or very small vectors matter.
    /// </summary>
    public readonly Fix64 LengthSquared() => X * X + Y * Y + Z * Z;

    /// <summary>Exact floor of the length from the raw components, without intermediate overflow.</summary>
    public readonly Fix64 Length()
    {
        UInt128 sum = Square(X.RawValue) + Square(Y.RawValue) + Square(Z.RawValue);
        ulong root = FixedIntegerMath.Sqrt(sum);
        // Three components near the limit give a root up to about 1.73 * 2^63, which fits ulong
        // but not long, hence the clamp.
        return Fix64.FromRaw(root > long.MaxValue ? long.MaxValue : (long)root);
    }

    internal static UInt128 Square(long raw)
    {
        // Works on the magnitude as unsigned, so that long.MinValue, whose negation wraps to
        // itself, still becomes 2^63.
        ulong m = raw < 0 ? (ulong)-raw : (ulong)raw;
        return (UInt128)m * m;
    }

    /// <summary>The unit vector in this direction; zero stays zero.</summary>
    public readonly FixVector3 Normalized()
    {
        Fix64 length = Length();
        // Division truncates towards zero, so the result can be slightly shorter than one: (3, 4,
        // 0) has length 5 and gives just under (0.6, 0.8, 0).
        return length.RawValue == 0 ? Zero : new FixVector3(X / length, Y / length, Z / length);
    }

    public static Fix64 Distance(in FixVector3 a, in FixVector3 b) => (a - b).Length();

    /// <summary>
    /// Taken per component, as for the corners of a bounding box, so the result may equal neither
    /// input.
    /// </summary>
    public static FixVector3 Min(in FixVector3 a, in FixVector3 b) => new(Fix64.Min(a.X, b.X), Fix64.Min(a.Y, b.Y), Fix64.Min(a.Z, b.Z));
    public static FixVector3 Max(in FixVector3 a, in FixVector3 b) => new(Fix64.Max(a.X, b.X), Fix64.Max(a.Y, b.Y), Fix64.Max(a.Z, b.Z));

    public readonly bool Equals(FixVector3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is FixVector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
