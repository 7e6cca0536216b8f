using System.Numerics;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>Chances, ranges, points, colours, elements, texts and normal variates from the engine's
/// shared random source, each advancing it by the draws its rule names.</summary>
public static class RandomHelper
{
    private const string DefaultChars = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const float CircleGuard = 0.00001f;
    private const float TwoPi = 6.2831855f;

    public static bool Chance(float probability01)
    {
        float v = SharedRandom.Value;
        return v <= MathHelper.Clamp01(probability01);
    }

    /// <summary>An integer from min to max, both included; a max of the largest integer is drawn
    /// shifted down by one, so the bound does not wrap.</summary>
    public static int RangeInclusive(int minInclusive, int maxInclusive)
    {
        if (maxInclusive != int.MaxValue) return SharedRandom.Range(minInclusive, maxInclusive + 1);
        if (minInclusive == int.MinValue) return (int)SharedRandom.NextUInt();
        return SharedRandom.Range(minInclusive - 1, maxInclusive) + 1;
    }

    public static float Range(float min, float max) => SharedRandom.Range(min, max);

    public static Vector2 InsideCircle(float radius = 1f) => SharedRandom.InsideUnitCircle * radius;

    public static Vector3 InsideSphere(float radius = 1f) => SharedRandom.InsideUnitSphere * radius;

    public static Vector2 OnCircle(float radius = 1f)
    {
        var p = SharedRandom.InsideUnitCircle;
        float m = p.Length();
        return m > CircleGuard ? p / m * radius : Vector2.Zero;
    }

    public static Vector3 OnSphere(float radius = 1f) => SharedRandom.OnUnitSphere * radius;

    public static Color RandomColor(float alpha = 1f)
    {
        float r = SharedRandom.Value;
        float g = SharedRandom.Value;
        float b = SharedRandom.Value;
        return new Color(r, g, b, alpha);
    }

    public static T? Pick<T>(IList<T>? list, T? defaultValue = default) =>
        list is null || list.Count == 0 ? defaultValue : list[SharedRandom.Range(0, list.Count)];

    public static string RandomString(int length, string? chars = DefaultChars)
    {
        if (length < 1 || string.IsNullOrEmpty(chars)) return string.Empty;
        return string.Create(length, chars, static (span, alphabet) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = alphabet[SharedRandom.Range(0, alphabet.Length)];
        });
    }

    /// <summary>Box–Muller. A first draw of exactly 1 would take the logarithm of 0; it is taken at the
    /// smallest positive value instead, so the result stays finite.</summary>
    public static float Gaussian(float mean = 0f, float stdDev = 1f)
    {
        float u1 = 1f - SharedRandom.Value;
        float u2 = 1f - SharedRandom.Value;
        if (u1 <= 0f) u1 = float.Epsilon;
        float z = MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Sin(u2 * TwoPi);
        return z * stdDev + mean;
    }
}
