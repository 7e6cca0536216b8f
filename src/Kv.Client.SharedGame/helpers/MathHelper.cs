/*
 * Supplies scalar, angle, list and vector calculations as stateless functions. Those that match an
 * engine rule pass straight to MathUtil, and the rest are computed here. Inputs with no meaningful
 * answer get a fixed one instead of NaN or an exception: an empty list gives 0, an empty range
 * gives its lower output bound, and a vector without length gives angle 0. Both Angle overloads
 * reduce their vectors to squared lengths and a dot product and leave the rest to AngleOf.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>Clamping, interpolation, angles, rounding to a step, statistics and vector distances, in
/// single precision.</summary>
public static class MathHelper
{
    /// <summary>
    /// 180 divided by pi, in single precision; Deg2RadFactor is its reciprocal.
    /// </summary>
    public const float Rad2DegFactor = 57.29578f;
    public const float Deg2RadFactor = 0.017453292f;
    public const float DefaultTolerance = 0.0001f;
    private const float AngleGuard = 1e-15f;
    /// <summary>
    /// The smallest positive float, so a test for being below it is true for zero alone. It guards
    /// divisions and is no general tolerance; DefaultTolerance serves that purpose.
    /// </summary>
    private const float Epsilon = float.Epsilon;

    // The engine's scalar helpers follow the same rules (the order of an addition does not change its result).
    public static float Clamp(float value, float min, float max) => MathUtil.Clamp(value, min, max);

    public static int Clamp(int value, int min, int max) => MathUtil.Clamp(value, min, max);

    public static float Clamp01(float value) => MathUtil.Clamp01(value);

    public static float Lerp(float a, float b, float t) => MathUtil.Lerp(a, b, t);

    public static float LerpUnclamped(float a, float b, float t) => MathUtil.LerpUnclamped(a, b, t);

    public static float InverseLerp(float a, float b, float value) => MathUtil.InverseLerp(a, b, value);

    /// <summary>
    /// The result is not clamped: mapping 0..10 to 0..100 turns 5 into 50 and 15 into 150. An input
    /// range of zero width returns outMin, which avoids dividing by zero.
    /// </summary>
    public static float Remap(float value, float inMin, float inMax, float outMin, float outMax) =>
        MathF.Abs(inMax - inMin) < Epsilon ? outMin : (value - inMin) / (inMax - inMin) * (outMax - outMin) + outMin;

    public static float SmoothStep(float from, float to, float t)
    {
        float u = Clamp01(t);
        // This is 3u² - 2u³, which is flat at both ends. For u = 0.25 it gives 0.1875 - 0.03125 =
        // 0.15625, so going from 0 to 10 returns 1.5625.
        float s = u * (u * 3f) + u * (u * (u * -2f));
        return to * s + (1f - s) * from;
    }

    /// <summary>
    /// The tolerance itself still counts as equal. Two equal infinities do not, because their
    /// difference is NaN.
    /// </summary>
    public static bool Approximately(float a, float b, float tolerance = DefaultTolerance) => MathF.Abs(a - b) <= tolerance;

    public static float Wrap(float value, float min, float max)
    {
        if (min >= max) return min;
        float r = (value - min) % (max - min);
        // The % operator keeps the sign of its left operand, so values below min need one more
        // period. Wrapping 0 into 2..5 gives -2 % 3 = -2, then 1, then 3 once min is added back.
        if (r < 0f) r += max - min;
        return r + min;
    }

    public static float NormalizeAngle(float angle)
    {
        float r = angle % 360f;
        if (r < 0f) r += 360f;
        // Adding zero turns a negative zero into a positive one; -360 % 360 yields -0.
        return r + 0f;
    }

    public static float DeltaAngle(float a, float b) => MathUtil.DeltaAngle(a, b);

    /// <summary>
    /// Halves go to the even multiple: with step 1, 2.5 becomes 2 and 3.5 becomes 4. A zero or
    /// negative step returns the value unchanged.
    /// </summary>
    public static float Snap(float value, float step) =>
        step <= Epsilon ? value : MathF.Round(value / step, MidpointRounding.ToEven) * step;

    public static int SignOrZero(float value) => MathF.Abs(value) <= Epsilon ? 0 : value > 0f ? 1 : -1;

    public static float Average(IReadOnlyList<float>? values)
    {
        if (values is null || values.Count == 0) return 0f;
        float sum = 0f;
        for (int i = 0; i < values.Count; i++) sum += values[i];
        return sum / values.Count;
    }

    public static float Median(IReadOnlyList<float>? values)
    {
        if (values is null || values.Count == 0) return 0f;
        // Sorting a copy keeps the order of the caller's list.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int middle = sorted.Length / 2;
        // An even count averages the two middle values: 1, 2, 3, 10 has middle = 2 and gives (2 +
        // 3) * 0.5 = 2.5.
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) * 0.5f;
    }

    public static float StandardDeviation(IReadOnlyList<float>? values)
    {
        if (values is null || values.Count == 0) return 0f;
        float mean = Average(values);
        float sum = 0f;
        for (int i = 0; i < values.Count; i++)
        {
            float d = values[i] - mean;
            sum += d * d;
        }
        // Divides by the count, not the count less one, so this is the population deviation: 2 and
        // 4 give 1.
        return MathF.Sqrt(sum / values.Count);
    }

    public static float Distance(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx + dy * dy) + dz * dz);
    }

    public static float Angle(Vector2 from, Vector2 to) =>
        AngleOf(from.X * from.X + from.Y * from.Y, to.X * to.X + to.Y * to.Y, from.X * to.X + from.Y * to.Y);

    public static float Angle(Vector3 from, Vector3 to) =>
        AngleOf(from.X * from.X + from.Y * from.Y + from.Z * from.Z, to.X * to.X + to.Y * to.Y + to.Z * to.Z,
            from.X * to.X + from.Y * to.Y + from.Z * to.Z);

    public static float Deg2Rad(float degrees) => degrees * Deg2RadFactor;

    public static float Rad2Deg(float radians) => radians * Rad2DegFactor;

    public static float PingPong(float t, float length) => MathUtil.PingPong(t, length);

    public static float ClampMagnitude(float value, float maxMagnitude) =>
        value < -maxMagnitude ? -maxMagnitude : value > maxMagnitude ? maxMagnitude : value;

    public static float Pow(float value, float power) => MathF.Pow(value, power);

    public static float Sqrt(float value) => MathF.Sqrt(value);

    public static float Abs(float value) => MathF.Abs(value);

    public static float Max(float[]? values)
    {
        if (values is null || values.Length == 0) return 0f;
        // Starting from the first element, not from 0, keeps the result right when all values are
        // negative.
        float result = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > result) result = values[i];
        return result;
    }

    public static float Min(float[]? values)
    {
        if (values is null || values.Length == 0) return 0f;
        float result = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < result) result = values[i];
        return result;
    }

    private static float AngleOf(float fromSquared, float toSquared, float dot)
    {
        float d = MathF.Sqrt(fromSquared * toSquared);
        // A zero-length vector has no direction; returning here also avoids dividing by zero.
        if (d < AngleGuard) return 0f;
        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos would
        // return NaN. The angle is unsigned, from 0 to 180: (1, 0) and (0, 1) give 90 in either
        // order.
        float c = Clamp(dot / d, -1f, 1f);
        return (float)Math.Acos(c) * Rad2DegFactor;
    }
}
