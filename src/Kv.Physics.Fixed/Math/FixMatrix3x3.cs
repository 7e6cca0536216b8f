/*
 * Turns unit quaternions into rotation matrices and applies them to vectors, tensors and other
 * matrices. A vector goes from the local to the world frame through Transform and back through
 * TransformTransposed, so no inverse is ever computed. RotateDiagonal combines column scaling,
 * Transposed and the matrix product. All arithmetic goes through Fix64, so each product is rounded
 * down before it is summed and too large results saturate.
 */
namespace Kv.Physics.Fixed;

/// <summary>3×3 matrix, element Mij in row i, column j; transforms column vectors (M v).</summary>
public struct FixMatrix3x3
{
    public Fix64 M11, M12, M13;
    public Fix64 M21, M22, M23;
    public Fix64 M31, M32, M33;

    public static readonly FixMatrix3x3 Identity = CreateDiagonal(FixVector3.One);

    public static FixMatrix3x3 CreateDiagonal(in FixVector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };

    /// <summary>
    /// Needs a unit quaternion, since nothing is normalised here; another length gives a matrix
    /// that also scales or skews. Check with q = (0, 0, 1, 0): zz = 1 makes M11 = M22 = 1 - 2 = -1
    /// and leaves M33 = 1, a half turn about z.
    /// </summary>
    public static FixMatrix3x3 CreateFromQuaternion(in FixQuaternion q)
    {
        Fix64 xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        Fix64 xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        Fix64 wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        Fix64 one = Fix64.One;
        return new FixMatrix3x3
        {
            M11 = one - (yy + zz) * 2, M12 = (xy - wz) * 2, M13 = (xz + wy) * 2,
            M21 = (xy + wz) * 2, M22 = one - (xx + zz) * 2, M23 = (yz - wx) * 2,
            M31 = (xz - wy) * 2, M32 = (yz + wx) * 2, M33 = one - (xx + yy) * 2,
        };
    }

    public readonly FixVector3 Transform(in FixVector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);

    /// <summary>Transpose times v: for a rotation, the vector taken into the local frame.</summary>
    public readonly FixVector3 TransformTransposed(in FixVector3 v) => new(
        M11 * v.X + M21 * v.Y + M31 * v.Z,
        M12 * v.X + M22 * v.Y + M32 * v.Z,
        M13 * v.X + M23 * v.Y + M33 * v.Z);

    /// <summary>
    /// For a rotation this is the inverse, apart from rounding.
    /// </summary>
    public readonly FixMatrix3x3 Transposed() => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>
    /// The product applies b first, then a, so swapping the operands changes the result.
    /// </summary>
    public static FixMatrix3x3 operator *(in FixMatrix3x3 a, in FixMatrix3x3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    /// <summary>R · diag(d) · Rᵀ, the world form of a body-frame diagonal tensor.</summary>
    public static FixMatrix3x3 RotateDiagonal(in FixMatrix3x3 r, in FixVector3 d)
    {
        // Multiplying by diag(d) on the right only scales column i by component i of d, which
        // takes 9 products where a full matrix product takes 27.
        var scaled = new FixMatrix3x3
        {
            M11 = r.M11 * d.X, M12 = r.M12 * d.Y, M13 = r.M13 * d.Z,
            M21 = r.M21 * d.X, M22 = r.M22 * d.Y, M23 = r.M23 * d.Z,
            M31 = r.M31 * d.X, M32 = r.M32 * d.Y, M33 = r.M33 * d.Z,
        };
        return scaled * r.Transposed();
    }
}
