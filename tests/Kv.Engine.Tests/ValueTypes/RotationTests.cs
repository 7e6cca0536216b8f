using System.Numerics;
using Kv.Engine;

namespace Kv.Engine.Tests.ValueTypes;

public sealed class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Right-hand turns: +y turns +z towards +x, +x turns +y towards +z, +z turns +x towards +y.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // z first, then x: +x goes to +y (z), then stays (x turns about x) ...
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    // ... then y: z 90 takes +x to +y, y 90 leaves +y alone.
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    // x first would give another answer for this one: z, then x, then y.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    public void EulerTurnsAboutZThenXThenY(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), RotationMath.Euler(x, y, z));
        Near(new Vector3(ex, ey, ez), turned);
    }

    [Theory]
    [InlineData(41.18f, 2.16f, 2.1f)]
    [InlineData(31.8f, 1.89f, 1.64f)]
    [InlineData(52f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(350f, 45f, 359f)]
    [InlineData(300f, 120f, 15f)]
    public void EulerRoundTripReadsBackIn0To360(float x, float y, float z)
    {
        var back = RotationMath.ToEuler(RotationMath.Euler(x, y, z));
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void NegativeAnglesReadBackWrapped()
    {
        var back = RotationMath.ToEuler(RotationMath.Euler(0f, -90f, -30f));
        Near(new Vector3(0f, 270f, 330f), back, 0.01f);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 75f, 0f)]
    [InlineData(89.9f, 30f, 200f)]
    [InlineData(90.25f, 120f, 45f)]
    [InlineData(269.99f, 10f, 300f)]
    public void NearStraightUpOrDownTheReadBackGivesTheSameRotation(float x, float y, float z)
    {
        var q = RotationMath.Euler(x, y, z);
        var again = RotationMath.Euler(RotationMath.ToEuler(q));
        Assert.True(RotationMath.Angle(q, again) < 0.001f, $"off by {RotationMath.Angle(q, again)} degrees");
    }

    [Fact]
    public void AngleBetweenRotationsIsPreciseForSmallTurns()
    {
        Assert.Equal(0.01f, RotationMath.Angle(Quaternion.Identity, RotationMath.Euler(0, 0.01f, 0)), 4);
        Assert.Equal(180f, RotationMath.Angle(Quaternion.Identity, RotationMath.Euler(0, 180f, 0)), 3);
    }

    [Fact]
    public void LookRotationFacesForwardWithUpKept()
    {
        var q = RotationMath.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Near(new Vector3(0, 45, 0), RotationMath.ToEuler(q), 0.01f);
        // Straight up still gives a valid rotation.
        var up = RotationMath.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, up));
    }

    [Fact]
    public void SlerpAndNlerpClampAndTakeTheShortArc()
    {
        var a = Quaternion.Identity;
        var b = RotationMath.Euler(0, 90, 0);
        Assert.Equal(45f, RotationMath.Angle(a, RotationMath.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(90f, RotationMath.Angle(a, RotationMath.Slerp(a, b, 3f)), 2);
        Assert.Equal(45f, RotationMath.Angle(a, RotationMath.Nlerp(a, Quaternion.Negate(b), 0.5f)), 2);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, 0, -1, 0, -90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    public void SignedAngleAboutAnAxis(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Assert.Equal(MathF.Abs(expected), VectorMath.Angle(from, to), 3);
        Assert.Equal(expected, VectorMath.SignedAngle(from, to, Vector3.UnitZ), 3);
        Assert.Equal(expected, VectorMath.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);
    }

    [Theory]
    // from, to, t, expected: the direction turns along the arc, the length goes linearly, t is clamped
    [InlineData(1f, 0f, 0f, 0f, 0f, 3f, 0.5f, 1.41421f, 0f, 1.41421f)]
    [InlineData(2f, 0f, 0f, 0f, 2f, 0f, 1f / 3f, 1.73205f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 2f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, -1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 4f, 0.25f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, -4.5f, 0.1f, 0f, -7f, 0f, 0f, 0f, -4.5f)]
    public void VectorSlerpTurnsAlongTheArc(float fx, float fy, float fz, float tx, float ty, float tz, float t, float ex, float ey, float ez)
    {
        var turned = VectorMath.Slerp(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), t);
        Assert.Equal(ex, turned.X, 3);
        Assert.Equal(ey, turned.Y, 3);
        Assert.Equal(ez, turned.Z, 3);
    }

    [Fact]
    public void VectorSlerpBetweenOppositeDirectionsTurnsSquareToThem()
    {
        var half = VectorMath.Slerp(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -4f), 0.5f);
        Assert.Equal(3f, half.Length(), 4);
        Assert.Equal(0f, half.Z, 4);
    }
}
