/*
 * Shapes the progress of tweens and sequences. Tween.ApplyAt and Sequence.EasedTimeline pass in
 * linear progress, skipping the call for Ease.Linear; Evaluate resolves the default ease, then
 * picks a closed formula, a helper below or a custom curve. Apart from reading
 * Tweening.DefaultEase it depends only on its arguments. Results may leave 0..1 (back, elastic,
 * custom curves), which is why a sequence clamps what it gets back.
 */
using Kv.Engine;

namespace Kv.Tweens;

/// <summary>
/// The ease formulas, each mapping progress 0..1 to eased progress with f(0) = 0 and f(1) = 1.
/// Back takes an overshoot (default 1.70158); flash eases take a flash count (default 1) and
/// ride on the linear, quadratic-in, quadratic-out and quadratic-in-out shapes.
/// </summary>
public static class EaseFunctions
{
    /// <summary>
    /// Makes InBack dip about 10% below the start, lowest near t = 0.42.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>Eased progress. <paramref name="overshoot"/> NaN means the ease's own default.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, AnimationCurve? curve = null)
    {
        // If the configured default is itself Default, OutQuad ends the lookup, so the switch
        // never sees Default.
        if (ease == Ease.Default) ease = Tweening.DefaultEase == Ease.Default ? Ease.OutQuad : Tweening.DefaultEase;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            // The bare formula gives 2^-10, about 0.001, at t = 0; the guard makes the tween start
            // exactly on its start value. The other expo eases pin their ends likewise.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps rounding, or t beyond 1, from putting a negative number under the root and
            // yielding NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - (-2f * t + 2f) * (-2f * t + 2f))) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic: return InOutElastic(t);
            case Ease.InBack: return InBack(t, Overshoot(overshoot));
            case Ease.OutBack: return OutBack(t, Overshoot(overshoot));
            case Ease.InOutBack: return InOutBack(t, Overshoot(overshoot));
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // For flash eases the overshoot argument carries the flash count. The wave follows raw
            // t, so flashes stay evenly timed whatever the base shape.
            case Ease.Flash: return WithFlashes(t, t, overshoot);
            case Ease.InFlash: return WithFlashes(t, In(t, 2), overshoot);
            case Ease.OutFlash: return WithFlashes(t, Out(t, 2), overshoot);
            case Ease.InOutFlash: return WithFlashes(t, InOut(t, 2), overshoot);
            case Ease.Custom: return EvaluateCurve(curve, t);
            default: return t;
        }
    }

    /// <summary>A curve read over its own key span, so a curve keyed 0..2 still covers the whole tween.</summary>
    public static float EvaluateCurve(AnimationCurve? curve, float t)
    {
        // Without keys the ease falls back to linear.
        if (curve is null || curve.Length == 0) return t;
        var first = curve[0].Time;
        var span = curve.Duration;
        // First key at 1 and span 2: t = 0.25 reads the curve at 1.5. The curve's value is
        // returned unscaled, so its keys decide where the tween ends.
        return curve.Evaluate(span > 0f ? first + t * span : t);
    }

    /// <summary>
    /// Only NaN selects the default; 0 is a real setting that turns the back eases into plain
    /// cubics.
    /// </summary>
    private static float Overshoot(float value) => float.IsNaN(value) ? DefaultOvershoot : value;

    private static float In(float t, int power) => Pow(t, power);

    private static float Out(float t, int power) => 1f - Pow(1f - t, power);

    /// <summary>
    /// The factor 2^(power-1) makes the halves meet: for power 3 at t = 0.5, 4 * 0.125 = 0.5, and
    /// the second half gives 1 - 1/2.
    /// </summary>
    private static float InOut(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - Pow(-2f * t + 2f, power) / 2f;

    private static float Pow(float value, int power)
    {
        float result = 1f;
        for (int i = 0; i < power; i++) result *= value;
        return result;
    }

    private static float InBack(float t, float s) => (s + 1f) * t * t * t - s * t * t;

    private static float OutBack(float t, float s)
    {
        var u = t - 1f;
        return 1f + (s + 1f) * u * u * u + s * u * u;
    }

    private static float InOutBack(float t, float s)
    {
        // Each half is drawn at half size, which would halve the dip; the larger factor brings it
        // back to about 10%.
        var c = s * 1.525f;
        return t < 0.5f
            ? (4f * t * t * ((c + 1f) * 2f * t - c)) / 2f
            : ((2f * t - 2f) * (2f * t - 2f) * ((c + 1f) * (2f * t - 2f) + c) + 2f) / 2f;
    }

    private static float InElastic(float t)
    {
        // Unguarded, the wave would start at about -0.0005 instead of 0; OutElastic would likewise
        // end near 1.0005.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
    }

    private static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
    }

    private static float InOutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // One swing lasts 4.5/20 = 0.225 of t, and the 11.125 phase makes both halves equal 0.5 at
        // the middle.
        var c = 2f * MathF.PI / 4.5f;
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas that each reach 1 where the next begins: n equals d squared, so the first
        // gives 1 at t = 1/d. The added constants are the low points of the later arcs.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // The base shape plus whole sine waves that vanish at both ends, scaled so they stay within 0..1.
    private static float WithFlashes(float t, float shape, float count)
    {
        // A whole count is what brings the sine back to zero at t = 1; 2.6 becomes 3, and 0 or
        // less becomes 1.
        var flashes = float.IsNaN(count) ? 1f : MathF.Max(1f, MathF.Round(count));
        // At the wave's extremes the result is shape squared or 1 - (1 - shape) squared, both
        // within 0..1. Linear with count 2 at t = 0.25: 0.25 + 1 * 0.1875 = 0.4375.
        return shape + MathF.Sin(flashes * MathF.PI * t) * shape * (1f - shape);
    }
}
