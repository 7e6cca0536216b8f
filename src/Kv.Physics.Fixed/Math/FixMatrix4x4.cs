/*
 * Stores sixteen fixed-point elements and offers indexed access, a product and exact comparison.
 * The indexer maps row and column to one of the named fields, and both the product and Equals are
 * loops over that indexer. A default value is all zeros, so code that needs a neutral matrix must
 * start from Identity.
 */
namespace Kv.Physics.Fixed;

/// <summary>4×4 matrix of fixed-point elements, Mij in row i, column j (plain data for conversions).</summary>
public struct FixMatrix4x4 : IEquatable<FixMatrix4x4>
{
    public Fix64 M11, M12, M13, M14;
    public Fix64 M21, M22, M23, M24;
    public Fix64 M31, M32, M33, M34;
    public Fix64 M41, M42, M43, M44;

    public static readonly FixMatrix4x4 Identity = new() { M11 = Fix64.One, M22 = Fix64.One, M33 = Fix64.One, M44 = Fix64.One };

    /// <summary>Element by zero-based row and column.</summary>
    public Fix64 this[int row, int column]
    {
        // The flat index counts along the rows: row 2, column 1 gives 2 * 4 + 1 = 9, which is M32.
        // The setter uses the same numbering, and the two must stay in step.
        readonly get => (row * 4 + column) switch
        {
            0 => M11, 1 => M12, 2 => M13, 3 => M14,
            4 => M21, 5 => M22, 6 => M23, 7 => M24,
            8 => M31, 9 => M32, 10 => M33, 11 => M34,
            12 => M41, 13 => M42, 14 => M43, 15 => M44,
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: M11 = value; break;
                case 1: M12 = value; break;
                case 2: M13 = value; break;
                case 3: M14 = value; break;
                case 4: M21 = value; break;
                case 5: M22 = value; break;
                case 6: M23 = value; break;
                case 7: M24 = value; break;
                case 8: M31 = value; break;
                case 9: M32 = value; break;
                case 10: M33 = value; break;
                case 11: M34 = value; break;
                case 12: M41 = value; break;
                case 13: M42 = value; break;
                case 14: M43 = value; break;
                case 15: M44 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(row));
            }
        }
    }

    public static FixMatrix4x4 operator *(in FixMatrix4x4 a, in FixMatrix4x4 b)
    {
        // Results go into a separate matrix because every element of a and b is read for several
        // result elements.
        var r = new FixMatrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    public readonly bool Equals(FixMatrix4x4 other)
    {
        // Walks the flat index back into row and column: i = 6 gives row 1, column 2, which is
        // M23. Comparison is on raw values, without tolerance.
        for (int i = 0; i < 16; i++)
            if (this[i / 4, i % 4] != other[i / 4, i % 4])
                return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is FixMatrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes the diagonal and the upper three elements of the fourth column only. Equal matrices
    /// still hash alike; matrices that differ only elsewhere share a hash and are told apart by
    /// Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(M11, M22, M33, M44, M14, M24, M34);
}
