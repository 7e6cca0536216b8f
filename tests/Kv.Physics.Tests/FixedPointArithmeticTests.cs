/*
 * Pins the numeric behaviour of Fix64, whose raw 64-bit integer is the real value times 2^32, and
 * of the vector and quaternion types built on it. Where rounding is defined, expected results are
 * raw integers, so a change of a single unit in rounding, truncation or saturation fails a test.
 * Sine, cosine, unit vectors and the rotated vector are also checked within small tolerances. The
 * tests share no state.
 */
using Kv.Physics.Fixed;

namespace Kv.Physics.Tests;

public sealed class FixedPointArithmeticTests
{
    /// <summary>
    /// The product of two raw values carries a factor of 2^64, so it is divided by 2^32 and
    /// floored: 429496729² / 2^32 is about 42949672.7, giving 42949672, and the negative product
    /// gives −42949673. Results beyond the range stick at the nearest limit instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(6442450944L, 9663676416L, 14495514624L)]           // 1.5 × 2.25 = 3.375
    [InlineData(-6442450944L, 9663676416L, -14495514624L)]
    [InlineData(-429496729L, -429496729L, 42949672L)]              // −0.1 × −0.1, floor
    [InlineData(-429496729L, 429496729L, -42949673L)]              // rounds towards −∞
    [InlineData(4294967296000L, 4294967L, 4294967000L)]            // 1000 × 0.001
    [InlineData(53024287122417L, -429496L, -5302419705L)]          // 12345.6789 × −0.0001
    [InlineData(-42133630976L, 85899345920L, -842672619520L)]      // gravity −9.81f × 20
    [InlineData(long.MaxValue, 8589934592L, long.MaxValue)]        // saturates
    [InlineData(long.MaxValue, -8589934592L, long.MinValue)]
    public void Multiply_gives_exact_raw(long a, long b, long expected) =>
        Assert.Equal(expected, (Fix64.FromRaw(a) * Fix64.FromRaw(b)).RawValue);

    /// <summary>
    /// Division truncates where multiplication floors: 2^32 / 3 is 1431655765.33, and the negative
    /// case drops its fraction instead of going to −1431655766. Raw 429496 is slightly under
    /// 0.0001, so 0.5 divided by it is about 5000.0085.
    /// </summary>
    [Theory]
    [InlineData(4294967296L, 12884901888L, 1431655765L)]           // 1 / 3, towards zero
    [InlineData(-4294967296L, 12884901888L, -1431655765L)]
    [InlineData(42949672960L, -17179869184L, -10737418240L)]       // 10 / −4
    [InlineData(2147483648L, 429496L, 21474872960061L)]            // 0.5 / 0.0001 (raw)
    [InlineData(429496729600000L, 2147483648L, 858993459200000L)]  // 100000 / 0.5
    [InlineData(4294967296000000L, 42949L, long.MaxValue)]         // saturates
    public void Divide_gives_exact_raw(long a, long b, long expected) =>
        Assert.Equal(expected, (Fix64.FromRaw(a) / Fix64.FromRaw(b)).RawValue);

    [Fact]
    public void Division_by_zero_and_negative_root_are_refused()
    {
        // A zero divisor throws, although a quotient that is merely too large saturates.
        Assert.Throws<DivideByZeroException>(() => Fix64.One / Fix64.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Sqrt(Fix64.MinusOne));
    }

    /// <summary>
    /// The raw root is floor(√(raw × 2^32)); for 2 that is 6074000999.95, cut to 6074000999. For
    /// long.MaxValue the product under the root is near 2^95 and does not fit in 64 bits.
    /// </summary>
    [Theory]
    [InlineData(8589934592L, 6074000999L)]                 // √2
    [InlineData(1073741824L, 2147483648L)]                 // √0.25 = 0.5
    [InlineData(4294967296000000L, 4294967296000L)]        // √1000000
    [InlineData(429496L, 42949636L)]                       // √0.0001 (raw), floor
    [InlineData(12884901888L, 7439101573L)]                // √3
    [InlineData(0L, 0L)]
    [InlineData(long.MaxValue, 199032864766430L)]          // largest input: no overflow inside
    public void Sqrt_gives_floor_raw(long a, long expected) =>
        Assert.Equal(expected, Fix64.Sqrt(Fix64.FromRaw(a)).RawValue);

    /// <summary>
    /// 1e-10f is about 0.43 raw units, so truncation gives 0 for both signs, where a floor would
    /// give −1 for the negative one.
    /// </summary>
    [Theory]
    [InlineData(-9.81f, -42133630976L)]
    [InlineData(0.3f, 1288490240L)]
    [InlineData(0.016f, 68719480L)]
    [InlineData(-123.456f, -530239488000L)]
    [InlineData(1e-10f, 0L)]
    [InlineData(-1e-10f, 0L)]                              // truncation towards zero, not floor
    public void Float_converts_by_truncation(float value, long expected) =>
        Assert.Equal(expected, Fix64.FromFloat(value).RawValue);

    /// <summary>
    /// The decimal step drops the float's binary error: 0.016 × 2^32 = 68719476.7 becomes 68719476,
    /// while converting 0.016f directly gives 68719480.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1288490188L)]                        // the decimal 0.3, not the float
    [InlineData(0.016f, 68719476L)]
    [InlineData(-123.456f, -530239482494L)]
    public void Float_through_seven_digit_decimal(float value, long expected) =>
        Assert.Equal(expected, Fix64.FromFloatAsDecimal(value).RawValue);

    [Theory]
    [InlineData(0.3, 1288490188L)]
    [InlineData(-123.456, -530239482494L)]
    [InlineData(0.016, 68719476L)]
    public void Double_converts_directly_and_through_fifteen_digit_decimal(double value, long expected)
    {
        Assert.Equal(expected, Fix64.FromDouble(value).RawValue);
        Assert.Equal(expected, Fix64.FromDoubleAsDecimal(value).RawValue);
    }

    [Fact]
    public void Decimal_and_back_to_float()
    {
        Assert.Equal(68719476L, Fix64.FromDecimal(0.016m).RawValue);
        Assert.Equal(-9.81f, Fix64.FromFloat(-9.81f).ToFloat());
        // Floats near 0.3 lie 128 raw units apart, and 0.3f itself is raw 1288490240, the nearest
        // one to this value.
        Assert.Equal(0.3f, Fix64.FromRaw(1288490188L).ToFloat());
        Assert.Equal(7L << 32, Fix64.FromInt(7).RawValue);
    }

    /// <summary>
    /// 2^31 is the first float above the range, and −2147483904 is the next float below −2^31.
    /// </summary>
    [Theory]
    [InlineData(2147483648f)]
    [InlineData(-2147483904f)]
    [InlineData(1e30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Out_of_range_floats_are_refused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.FromFloat(value));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.FromFloatAsDecimal(value));
    }

    [Theory]
    [InlineData(0L, 0L, 4294967296L)]
    [InlineData(3373259426L, 3037000500L, 3037000500L)]       // π/4
    [InlineData(6746518852L, 4294967296L, 0L)]                 // π/2
    [InlineData(4294967296L, 3614090361L, 2320580733L)]        // 1 rad
    [InlineData(-8589934592L, -3905402711L, -1787337053L)]     // −2 rad
    [InlineData(42949672960L, -2336552880L, -3603784777L)]     // 10 rad, reduced by 2π
    [InlineData(13493037704L, 0L, -4294967296L)]               // π
    public void Sine_and_cosine_give_recorded_raw_close_to_true(long angle, long sine, long cosine)
    {
        Fix64 a = Fix64.FromRaw(angle);
        Assert.Equal(sine, Fix64.Sin(a).RawValue);
        Assert.Equal(cosine, Fix64.Cos(a).RawValue);
        // Rebuilding the angle from its raw value keeps the rounding of π out of the measured
        // error; 2e-9 is about 8.6 raw units.
        double radians = angle / 4294967296.0;
        Assert.True(Math.Abs(Fix64.Sin(a).ToDouble() - Math.Sin(radians)) < 2e-9);
        Assert.True(Math.Abs(Fix64.Cos(a).ToDouble() - Math.Cos(radians)) < 2e-9);
    }

    [Fact]
    public void Vector_length_and_normalisation_stay_exact_for_large_components()
    {
        // 40000² overflows Q31.32, the length must not.
        var v = new FixVector3(30000, 40000, 0);
        // The squares add up to 2.5e9, above the limit of 2^31, while the length of 50000 fits and
        // must come out exact.
        Assert.Equal(50000L << 32, v.Length().RawValue);
        FixVector3 u = v.Normalized();
        Assert.InRange(u.X.RawValue - Fix64.FromDecimal(0.6m).RawValue, -1, 1);
        Assert.InRange(u.Y.RawValue - Fix64.FromDecimal(0.8m).RawValue, -1, 1);
        // A zero vector has no direction and normalises to zero instead of failing on a division
        // by its length.
        Assert.Equal(FixVector3.Zero, FixVector3.Zero.Normalized());
    }

    [Fact]
    public void Quaternion_from_axis_angle_rotates_a_vector()
    {
        FixQuaternion q = FixQuaternion.CreateFromAxisAngle(FixVector3.UnitZ, Fix64.PiOver2);
        FixVector3 r = q.Rotate(FixVector3.UnitX);
        Assert.InRange(r.X.ToDouble(), -1e-8, 1e-8);
        Assert.InRange(r.Y.ToDouble(), 1 - 1e-8, 1 + 1e-8);
    }
}
