/*
 * Represents rotations that can be built from an axis and angle, chained by multiplication,
 * inverted and applied to vectors. Rotate goes through FixMatrix3x3, so it expects unit length;
 * rounding in repeated products lets the length drift, and Normalized restores it. A default value
 * is all zeros and is not the same as Identity.
 */
namespace Kv.Physics.Fixed;

/// <summary>Rotation quaternion (x, y, z, w) in fixed point.</summary>
public struct FixQuaternion : IEquatable<FixQuaternion>
{
    public Fix64 X;
    public Fix64 Y;
    public Fix64 Z;
    public Fix64 W;

    public FixQuaternion(Fix64 x, Fix64 y, Fix64 z, Fix64 w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static readonly FixQuaternion Identity = new(Fix64.Zero, Fix64.Zero, Fix64.Zero, Fix64.One);

    /// <summary>
    /// Hamilton product: as a rotation, a * b applies b first and then a.
    /// </summary>
    public static FixQuaternion operator *(FixQuaternion a, FixQuaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static bool operator ==(FixQuaternion a, FixQuaternion b) => a.Equals(b);
    public static bool operator !=(FixQuaternion a, FixQuaternion b) => !a.Equals(b);

    /// <summary>Rotation of <paramref name="angle"/> radians about a unit axis.</summary>
    public static FixQuaternion CreateFromAxisAngle(in FixVector3 axis, Fix64 angle)
    {
        // The shift halves the angle, rounding down. Pi halves exactly to PiOver2, so a half turn
        // about x gives very nearly (1, 0, 0, 0).
        Fix64 half = Fix64.FromRaw(angle.RawValue >> 1);
        Fix64 s = Fix64.Sin(half);
        return new FixQuaternion(axis.X * s, axis.Y * s, axis.Z * s, Fix64.Cos(half));
    }

    /// <summary>
    /// Equals the inverse rotation only for a unit quaternion, as nothing is divided by the squared
    /// length.
    /// </summary>
    public readonly FixQuaternion Conjugate() => new(-X, -Y, -Z, W);

    public readonly Fix64 Length()
    {
        // Raw values carry a factor 2^32, their squares 2^64, and the root brings that back to
        // 2^32, so it is already a raw result and needs no shift.
        UInt128 sum = FixVector3.Square(X.RawValue) + FixVector3.Square(Y.RawValue)
            + FixVector3.Square(Z.RawValue) + FixVector3.Square(W.RawValue);
        ulong root = FixedIntegerMath.Sqrt(sum);
        return Fix64.FromRaw(root > long.MaxValue ? long.MaxValue : (long)root);
    }

    /// <summary>The unit quaternion; a zero quaternion becomes the identity.</summary>
    public readonly FixQuaternion Normalized()
    {
        Fix64 length = Length();
        return length.RawValue == 0 ? Identity : new FixQuaternion(X / length, Y / length, Z / length, W / length);
    }

    /// <summary>The vector rotated by this (unit) quaternion.</summary>
    public readonly FixVector3 Rotate(in FixVector3 v) => FixMatrix3x3.CreateFromQuaternion(this).Transform(v);

    public readonly bool Equals(FixQuaternion other) => X == other.X && Y == other.Y && Z == other.Z && W == other.W;
    public override readonly bool Equals(object? obj) => obj is FixQuaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X}, {Y}, {Z}, {W})";
}
