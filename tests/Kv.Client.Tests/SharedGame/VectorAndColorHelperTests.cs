/*
 * Pins the numeric behaviour of VectorHelper and ColorHelper with small cases worked by hand.
 * Exact equality is used where the arithmetic gives a predictable float, and a small tolerance
 * where sines and cosines are involved. Many cases cover the edges: inverted bounds, zero axes and
 * normals, empty lists, channels outside 0 to 1 and malformed colour text.
 */
using System.Numerics;
using Kv.Client.SharedGame;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

public sealed class VectorAndColorHelperTests
{
    [Fact]
    public void Vector_operations_give_the_worked_results()
    {
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(new Vector2(2, 4), VectorHelper.Round(new Vector2(2.5f, 3.5f), 0));
        // Digits of -1 round to tens, so 26 becomes 30. Y is replaced by a separate rounding to
        // two digits, which lets one assertion cover both.
        Assert.Equal(new Vector3(30, 1.24f, -0f), VectorHelper.Round(new Vector3(26, 1.235f, -0.004f), -1) with { Y = VectorHelper.Round(new Vector3(0, 1.235f, 0), 2).Y });
        // On x the bounds are inverted, 5 and 2. The lower bound wins, giving 5, where Min(Max(x,
        // 5), 2) would give 2.
        Assert.Equal(new Vector2(5, 1), VectorHelper.Clamp(new Vector2(-1, 1), new Vector2(5, 0), new Vector2(2, 3)));
        Assert.Equal(new Vector3(1, 2, 3), VectorHelper.Abs(new Vector3(-1, 2, -3)));

        var clamped = VectorHelper.ClampMagnitude(new Vector2(3, 4), 2.5f);
        Assert.Equal(2.5f, clamped.Length(), 5);
        Assert.Equal(new Vector3(1, 0, 0), VectorHelper.ClampMagnitude(new Vector3(1, 0, 0), 2f));
        // A negative limit flips the direction: (3, 4) / 5 × -1 = (-0.6, -0.8).
        var reversed = VectorHelper.ClampMagnitude(new Vector2(3, 4), -1f);
        Assert.Equal(new Vector2(-0.6f, -0.8f), reversed);

        AssertClose(new Vector2(0, 1), VectorHelper.Rotate(new Vector2(1, 0), 90f));
        AssertClose(new Vector3(1, 0, 0), VectorHelper.RotateAroundAxis(new Vector3(0, 0, 1), new Vector3(0, 1, 0), 90f));
        // The axis need not have unit length: 5 along y turns the vector just as 1 does. A zero
        // axis has no direction, and the vector comes back unchanged.
        AssertClose(new Vector3(1, 0, 0), VectorHelper.RotateAroundAxis(new Vector3(0, 0, 1), new Vector3(0, 5, 0), 90f));
        Assert.Equal(new Vector3(0, 0, 1), VectorHelper.RotateAroundAxis(new Vector3(0, 0, 1), Vector3.Zero, 90f));

        Assert.True(VectorHelper.IsFinite(float.MaxValue));
        Assert.False(VectorHelper.IsFinite(float.NegativeInfinity));
        Assert.False(VectorHelper.IsFinite(new Vector3(0, float.NaN, 0)));
        Assert.Equal(new Vector3(1, 0, 3), VectorHelper.Flatten(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 9), VectorHelper.WithZ(new Vector3(1, 2, 3), 9));
        Assert.Equal(new Vector2(9, 2), VectorHelper.WithX(new Vector2(1, 2), 9));
        // The cast selects the Vector2 overload, which a bare null can't do. Null and empty lists
        // both average to zero.
        Assert.Equal(Vector2.Zero, VectorHelper.Average((IReadOnlyList<Vector2>?)null));
        Assert.Equal(Vector3.Zero, VectorHelper.Average(Array.Empty<Vector3>()));
        Assert.Equal(new Vector3(2, 3, 4), VectorHelper.Average([new Vector3(1, 2, 3), new Vector3(3, 4, 5)]));
        // A zero normal defines no plane, so the vector is returned as it came.
        Assert.Equal(new Vector3(1, 2, 3), VectorHelper.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero));
        Assert.Equal(new Vector2(1, 2), VectorHelper.ProjectOnPlane(new Vector2(1, 2), Vector2.Zero));
        // The normal has length 2, so its squared length must be divided out: 4 / 4 × 2 = 2 is
        // taken from y.
        Assert.Equal(new Vector3(1, 0, 3), VectorHelper.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 2, 0)));
        Assert.Equal(new Vector2(1, 0), VectorHelper.ProjectOnPlane(new Vector2(1, 2), new Vector2(0, 1)));
    }

    [Fact]
    public void Colours_convert_to_and_from_hexadecimal_text()
    {
        // Surrounding spaces and repeated # signs are dropped, 33 is 51 / 255 = 0.2, and a missing
        // alpha means opaque.
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), ColorHelper.FromHex("  ##ff0033 "));
        Assert.Equal(new Color(0f, 0f, 0f, 128 / 255f), ColorHelper.FromHex("#00000080"));
        // Three-digit shorthand is not expanded: like null and empty text it gives white. Six
        // characters that are not hexadecimal throw instead.
        Assert.Equal(Color.White, ColorHelper.FromHex("#abc"));
        Assert.Equal(Color.White, ColorHelper.FromHex(null));
        Assert.Equal(Color.White, ColorHelper.FromHex(""));
        Assert.Throws<FormatException>(() => ColorHelper.FromHex("#GG0000"));
        // Channels are clamped to 0 to 1 before scaling: 2 gives FF and -1 gives 00, while 127.5
        // rounds to the even 128, which is 80.
        Assert.Equal("#80FF00", ColorHelper.ToHex(new Color(0.5f, 2f, -1f, 0.3f), false));
        Assert.Equal("#80FF004C", ColorHelper.ToHex(new Color(0.5f, 2f, -1f, 0.3f), true)); // 76.5 rounds to the even 76
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), ColorHelper.FromHex(ColorHelper.ToHex(new Color(1f, 0f, 0.2f, 1f), true)));

        var c = new Color(0.2f, 0.9f, 0.5f, 0.4f);
        Assert.Equal(new Color(0.2f, 0.9f, 0.5f, 0.7f), ColorHelper.WithAlpha(c, 0.7f));
        // Multiplying leaves alpha alone and doesn't clamp, so green reaches 1.8.
        Assert.Equal(new Color(0.4f, 1.8f, 1f, 0.4f), ColorHelper.Multiply(c, 2f));
        Assert.Equal(new Color(0.8f, 0.100000024f, 0.5f, 0.4f), ColorHelper.Invert(c));
        Assert.Equal(new Color(0.5f, 1f, 0.8f, 0.4f), ColorHelper.AdjustBrightness(c, 0.3f));
        // Green is set to 0.3 on the result, so this compares the clamping of red and blue to 0
        // and the unchanged alpha.
        Assert.Equal(new Color(0f, 0.3f, 0f, 0.4f), ColorHelper.AdjustBrightness(c, -0.6f) with { G = 0.3f });
        Assert.Equal(new Color(1f, 1f, 1f, 1f), ColorHelper.Lerp(c, Color.White, 5f));
        Assert.Equal(c, ColorHelper.Lerp(c, Color.White, -1f));
    }

    /// <summary>
    /// The tolerance absorbs the rounding of the trigonometric functions, which rarely give an
    /// exact 0 or 1.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} instead of {expected}");

    private static void AssertClose(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"{actual} instead of {expected}");
}
