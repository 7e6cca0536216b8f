/*
 * Provides two-component vector arithmetic on top of Fix64, so sums and products saturate and
 * division by a zero scalar throws. Length borrows the 128-bit squaring of FixVector3 and feeds
 * Normalized, while Dot and LengthSquared stay in Q31.32.
 */
namespace Kv.Physics.Fixed;

/// <summary>Two fixed-point components.</summary>
public struct FixVector2 : IEquatable<FixVector2>
{
    public Fix64 X;
    public Fix64 Y;

    public FixVector2(Fix64 x, Fix64 y)
    {
        X = x;
        Y = y;
    }

    public static readonly FixVector2 Zero = default;

    public static FixVector2 operator +(FixVector2 a, FixVector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static FixVector2 operator -(FixVector2 a, FixVector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static FixVector2 operator -(FixVector2 a) => new(-a.X, -a.Y);
    public static FixVector2 operator *(FixVector2 a, Fix64 s) => new(a.X * s, a.Y * s);
    public static FixVector2 operator /(FixVector2 a, Fix64 s) => new(a.X / s, a.Y / s);
    public static bool operator ==(FixVector2 a, FixVector2 b) => a.Equals(b);
    public static bool operator !=(FixVector2 a, FixVector2 b) => !a.Equals(b);

    public static Fix64 Dot(in FixVector2 a, in FixVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>
    /// Each square is rounded down to a multiple of 2^-32, so tiny components vanish: raw 32768
    /// squares to raw 0, while Length still returns 32768 for it.
    /// </summary>
    public readonly Fix64 LengthSquared() => X * X + Y * Y;

    public readonly Fix64 Length()
    {
        ulong root = FixedIntegerMath.Sqrt(FixVector3.Square(X.RawValue) + FixVector3.Square(Y.RawValue));
        return Fix64.FromRaw(root > long.MaxValue ? long.MaxValue : (long)root);
    }

    public readonly FixVector2 Normalized()
    {
        Fix64 length = Length();
        // The zero test keeps the division from throwing; a zero vector has no direction and comes
        // back as zero.
        return length.RawValue == 0 ? Zero : new FixVector2(X / length, Y / length);
    }

    public readonly bool Equals(FixVector2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is FixVector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X}, {Y})";
}
