using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kv.Physics.Fixed;

/// <summary>
/// Signed Q31.32 fixed-point number: <see cref="RawValue"/> = value × 2^32.
/// Multiplication rounds towards negative infinity (arithmetic shift), division towards zero,
/// square root down; results outside the range saturate. No floating point is used after conversion.
/// </summary>
public readonly struct Fix64 : IEquatable<Fix64>, IComparable<Fix64>
{
    public const int FractionBits = 32;
    public const long OneRaw = 1L << FractionBits;

    private const double RawPerUnit = 4294967296.0;
    private const decimal RawPerUnitDecimal = 4294967296m;

    public readonly long RawValue;

    private Fix64(long raw) => RawValue = raw;

    public static readonly Fix64 Zero = new(0);
    public static readonly Fix64 One = new(OneRaw);
    public static readonly Fix64 Two = new(2 * OneRaw);
    public static readonly Fix64 Half = new(OneRaw >> 1);
    public static readonly Fix64 MinusOne = new(-OneRaw);
    public static readonly Fix64 MaxValue = new(long.MaxValue);
    public static readonly Fix64 MinValue = new(long.MinValue);
    /// <summary>The smallest positive value, 2^-32.</summary>
    public static readonly Fix64 Epsilon = new(1);
    /// <summary>π truncated to 32 fraction bits.</summary>
    public static readonly Fix64 Pi = new(13493037704L);
    public static readonly Fix64 PiOver2 = new(6746518852L);
    public static readonly Fix64 TwoPi = new(26986075409L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FromRaw(long raw) => new(raw);

    public static Fix64 FromInt(int value) => new((long)value << FractionBits);

    /// <summary>Single-precision value × 2^32, truncated towards zero.</summary>
    public static Fix64 FromFloat(float value) => FromDouble(value);

    /// <summary>Double-precision value × 2^32, truncated towards zero.</summary>
    public static Fix64 FromDouble(double value)
    {
        // Scaling by a power of two is exact, so the only rounding is the truncation of the cast.
        double scaled = value * RawPerUnit;
        if (double.IsNaN(scaled) || scaled >= 9223372036854775808.0 || scaled < -9223372036854775808.0)
            throw new ArgumentOutOfRangeException(nameof(value), value, "Value is outside the fixed-point range (±2^31).");
        return new((long)scaled);
    }

    /// <summary>Decimal value × 2^32, truncated towards zero.</summary>
    public static Fix64 FromDecimal(decimal value)
    {
        if (value >= 2147483648m || value < -2147483648m)
            throw new ArgumentOutOfRangeException(nameof(value), value, "Value is outside the fixed-point range (±2^31).");
        return new((long)decimal.Truncate(value * RawPerUnitDecimal));
    }

    /// <summary>The single-precision value rounded to 7 significant decimal digits, then × 2^32 truncated
    /// (so 0.3f becomes the raw value of decimal 0.3).</summary>
    public static Fix64 FromFloatAsDecimal(float value)
    {
        if (!float.IsFinite(value) || Math.Abs(value) >= 2147483648f)
            throw new ArgumentOutOfRangeException(nameof(value), value, "Value is outside the fixed-point range (±2^31).");
        return FromDecimal((decimal)value);
    }

    /// <summary>The double value rounded to 15 significant decimal digits, then × 2^32 truncated.</summary>
    public static Fix64 FromDoubleAsDecimal(double value)
    {
        if (!double.IsFinite(value) || Math.Abs(value) >= 2147483648.0)
            throw new ArgumentOutOfRangeException(nameof(value), value, "Value is outside the fixed-point range (±2^31).");
        return FromDecimal((decimal)value);
    }

    /// <summary>The raw integer rounded to the nearest single-precision value, × 2^-32.</summary>
    public float ToFloat() => (float)RawValue * (1f / 4294967296f);

    public double ToDouble() => RawValue / RawPerUnit;

    public decimal ToDecimal() => RawValue / RawPerUnitDecimal;

    /// <summary>The integer part, rounded towards negative infinity.</summary>
    public int FloorToInt() => (int)(RawValue >> FractionBits);

    public static explicit operator Fix64(int value) => FromInt(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator +(Fix64 a, Fix64 b)
    {
        long r = a.RawValue + b.RawValue;
        // Overflow only when both operands share a sign that the sum lacks.
        if (((a.RawValue ^ r) & (b.RawValue ^ r)) < 0)
            r = a.RawValue < 0 ? long.MinValue : long.MaxValue;
        return new(r);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator -(Fix64 a, Fix64 b)
    {
        long r = a.RawValue - b.RawValue;
        if (((a.RawValue ^ b.RawValue) & (a.RawValue ^ r)) < 0)
            r = a.RawValue < 0 ? long.MinValue : long.MaxValue;
        return new(r);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator -(Fix64 a) => new(a.RawValue == long.MinValue ? long.MaxValue : -a.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator *(Fix64 a, Fix64 b) => new(MulRaw(a.RawValue, b.RawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MulRaw(long a, long b)
    {
        long hi = Math.BigMul(a, b, out long lo);
        long r = (hi << FractionBits) | (long)((ulong)lo >> FractionBits);
        // The 128-bit product shifted by 32 fits when hi's top 33 bits all equal r's sign.
        if ((hi >> 31) != (r >> 63))
            r = (a ^ b) < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    public static Fix64 operator /(Fix64 a, Fix64 b) => new(DivRaw(a.RawValue, b.RawValue));

    internal static long DivRaw(long a, long b)
    {
        if (b == 0)
            throw new DivideByZeroException("Fixed-point division by zero.");
        if (a > int.MinValue && a < int.MaxValue)
            return (a << FractionBits) / b;
        Int128 q = ((Int128)a << FractionBits) / b;
        if (q > long.MaxValue) return long.MaxValue;
        if (q < long.MinValue) return long.MinValue;
        return (long)q;
    }

    /// <summary>Multiplies by an integer (the same as by its fixed-point value).</summary>
    public static Fix64 operator *(Fix64 a, int b) => new(MulRaw(a.RawValue, (long)b << FractionBits));

    public static Fix64 operator %(Fix64 a, Fix64 b) => new(a.RawValue % b.RawValue);

    public static bool operator ==(Fix64 a, Fix64 b) => a.RawValue == b.RawValue;
    public static bool operator !=(Fix64 a, Fix64 b) => a.RawValue != b.RawValue;
    public static bool operator <(Fix64 a, Fix64 b) => a.RawValue < b.RawValue;
    public static bool operator >(Fix64 a, Fix64 b) => a.RawValue > b.RawValue;
    public static bool operator <=(Fix64 a, Fix64 b) => a.RawValue <= b.RawValue;
    public static bool operator >=(Fix64 a, Fix64 b) => a.RawValue >= b.RawValue;

    public static Fix64 Abs(Fix64 a) => a.RawValue < 0 ? -a : a;
    public static Fix64 Min(Fix64 a, Fix64 b) => a.RawValue <= b.RawValue ? a : b;
    public static Fix64 Max(Fix64 a, Fix64 b) => a.RawValue >= b.RawValue ? a : b;
    public static Fix64 Clamp(Fix64 value, Fix64 min, Fix64 max) => value < min ? min : value > max ? max : value;
    public int Sign => RawValue > 0 ? 1 : RawValue < 0 ? -1 : 0;

    /// <summary>Square root rounded down; negative input is refused.</summary>
    public static Fix64 Sqrt(Fix64 a)
    {
        if (a.RawValue < 0)
            throw new ArgumentOutOfRangeException(nameof(a), a, "Square root of a negative fixed-point value.");
        return new((long)FixedIntegerMath.Sqrt((UInt128)(ulong)a.RawValue << FractionBits));
    }

    /// <summary>Sine of an angle in radians: reduced to [−π/2, π/2], then a Taylor polynomial to x^13.</summary>
    public static Fix64 Sin(Fix64 angle) => new(FixedTrig.SinRaw(angle.RawValue));

    public static Fix64 Cos(Fix64 angle) => new(FixedTrig.SinRaw(FixedTrig.AddPiOver2(angle.RawValue)));

    public bool Equals(Fix64 other) => RawValue == other.RawValue;
    public override bool Equals(object? obj) => obj is Fix64 f && f.RawValue == RawValue;
    public override int GetHashCode() => RawValue.GetHashCode();
    public int CompareTo(Fix64 other) => RawValue.CompareTo(other.RawValue);

    public override string ToString() => ToDecimal().ToString("0.##########", CultureInfo.InvariantCulture);
}
