/*
 * Checks the numeric helpers of MathHelper and the Print extension for prices against worked
 * values. The rows of Cases call the helpers while the table is built, so the theory method
 * receives a finished number and only compares it, with a label to name the row that failed.
 * Properties that such a comparison can't show, the sign of a zero and an input list left in its
 * order, have a separate test.
 */
using System.Numerics;
using Kv.Client.SharedGame;

namespace Kv.Client.Tests.SharedGame;

public sealed class MathHelperTests
{
    /// <summary>
    /// Several rows pin a choice between plausible answers. Reversed bounds [10, 0] give 10 for
    /// both 5 and -5; Snap sends ties to the even multiple, 2.5 to 2 and 3.5 to 4; a half turn is
    /// +180 in either direction. The deviation divides by the count: squared distances from the
    /// mean 5 sum to 32, 32 / 8 = 4, root 2.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "Clamp 5 in [10,0]", MathHelper.Clamp(5f, 10f, 0f), 10f },
        { "Clamp -5 in [10,0]", MathHelper.Clamp(-5f, 10f, 0f), 10f },
        { "Clamp int", MathHelper.Clamp(12, 0, 10), 10f },
        { "Lerp clamps t", MathHelper.Lerp(2f, 4f, 3f), 4f },
        { "LerpUnclamped", MathHelper.LerpUnclamped(2f, 4f, 3f), 8f },
        { "InverseLerp a = b", MathHelper.InverseLerp(2f, 2f, 99f), 0f },
        { "InverseLerp beyond", MathHelper.InverseLerp(0f, 10f, 15f), 1f },
        { "Remap", MathHelper.Remap(5f, 0f, 10f, 100f, 200f), 150f },
        { "Remap flat input", MathHelper.Remap(5f, 3f, 3f, 7f, 9f), 7f },
        { "SmoothStep middle", MathHelper.SmoothStep(0f, 10f, 0.5f), 5f },
        { "Wrap -1", MathHelper.Wrap(-1f, 0f, 10f), 9f },
        { "Wrap min = max", MathHelper.Wrap(8f, 3f, 3f), 3f },
        { "NormalizeAngle -90", MathHelper.NormalizeAngle(-90f), 270f },
        { "NormalizeAngle 720", MathHelper.NormalizeAngle(720f), 0f },
        { "DeltaAngle 10 to 350", MathHelper.DeltaAngle(10f, 350f), -20f },
        { "DeltaAngle 0 to 180", MathHelper.DeltaAngle(0f, 180f), 180f },
        { "DeltaAngle 0 to -180", MathHelper.DeltaAngle(0f, -180f), 180f },
        { "Snap 2.5", MathHelper.Snap(2.5f, 1f), 2f },
        { "Snap 3.5", MathHelper.Snap(3.5f, 1f), 4f },
        { "Snap step 0", MathHelper.Snap(3.3f, 0f), 3.3f },
        { "SignOrZero 0", MathHelper.SignOrZero(0f), 0f },
        { "SignOrZero NaN", MathHelper.SignOrZero(float.NaN), -1f },
        { "Median odd", MathHelper.Median([3f, 1f, 2f]), 2f },
        { "Median even", MathHelper.Median([4f, 1f, 3f, 2f]), 2.5f },
        { "StandardDeviation", MathHelper.StandardDeviation([2f, 4f, 4f, 4f, 5f, 5f, 7f, 9f]), 2f },
        { "Average empty", MathHelper.Average([]), 0f },
        { "Angle to zero", MathHelper.Angle(new Vector2(1, 0), Vector2.Zero), 0f },
        { "Angle opposite", MathHelper.Angle(new Vector2(1, 0), new Vector2(-1, 0)), 180f },
        { "Angle 3D right", MathHelper.Angle(Vector3.UnitX, Vector3.UnitZ), 90f },
        { "Distance 3D", MathHelper.Distance(new Vector3(1, 2, 3), new Vector3(4, 6, 3)), 5f },
        { "PingPong 3", MathHelper.PingPong(3f, 2f), 1f },
        { "PingPong 5", MathHelper.PingPong(5f, 2f), 1f },
        { "ClampMagnitude", MathHelper.ClampMagnitude(-7f, 2f), -2f },
        { "Max empty", MathHelper.Max([]), 0f },
        { "Min absent", MathHelper.Min(null), 0f },
        { "Max", MathHelper.Max([1f, 9f, -3f]), 9f },
        { "Min", MathHelper.Min([1f, 9f, -3f]), -3f },
        { "Deg2Rad", MathHelper.Deg2Rad(180f), 3.1415927f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Math_operations_give_the_worked_results(string what, float actual, float expected) =>
        Assert.True(MathHelper.Approximately(expected, actual, 1e-5f), $"{what}: {actual} instead of {expected}");

    [Fact]
    public void Negative_zero_comes_out_positive_and_the_median_leaves_its_input_alone()
    {
        // A tolerance comparison treats -0 and 0 as equal, so the sign bit is read directly; in C#
        // the remainder of -360 by 360 is -0.
        Assert.False(float.IsNegative(MathHelper.NormalizeAngle(-360f)));
        var values = new List<float> { 4f, 1f, 3f, 2f };
        // Finding the middle needs the values in order, and sorting the caller's own list would
        // rearrange it.
        MathHelper.Median(values);
        Assert.Equal([4f, 1f, 3f, 2f], values);
        Assert.True(MathHelper.Approximately(1f, 1.00005f));
        Assert.False(MathHelper.Approximately(1f, 1.001f));
    }

    /// <summary>
    /// Only positive values from a million up are shortened; -2,000,000 stays grouped.
    /// long.MinValue has no positive counterpart, so formatting through negation would overflow.
    /// </summary>
    public static TheoryData<long, string> Prices => new()
    {
        { 999_999, "999,999" },
        { 1_000_000, "1M" },
        { 2_500_000, "2.5M" },
        { 123, "123" },
        { -99, "-99" },
        { -123_456, "-123,456" },
        { 1_000, "1,000" },
        { -2_000_000, "-2,000,000" },
        { 5_000_000_000, "5000M" },
        { -9_876_543_210, "-9,876,543,210" },
        { long.MinValue, "-9,223,372,036,854,775,808" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Print_groups_digits_and_keeps_the_whole_64_bit_value(long price, string expected)
    {
        Assert.Equal(expected, price.Print());
        // The int overload must agree wherever the price fits; unchecked, 5,000,000,000 would wrap
        // to 705,032,704.
        if (price is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, ((int)price).Print());
    }
}
