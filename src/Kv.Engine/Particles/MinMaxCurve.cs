namespace Kv.Engine;

public enum MinMaxCurveMode
{
    Constant,
    /// <summary>A random value between two constants, drawn once per particle.</summary>
    TwoConstants,
    /// <summary>A curve over the system's (or the particle's) normalised time, times the multiplier.</summary>
    Curve,
    /// <summary>A random blend between two curves, drawn once per particle.</summary>
    TwoCurves,
}

/// <summary>A particle property: a constant, a random range, a curve or a random range between curves.</summary>
public sealed class MinMaxCurve
{
    public MinMaxCurveMode Mode = MinMaxCurveMode.Constant;
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;
    public float CurveMultiplier = 1f;

    public MinMaxCurve() { }

    public MinMaxCurve(float constant)
    {
        ConstantMin = ConstantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = MinMaxCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = MinMaxCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min ?? throw new ArgumentNullException(nameof(min));
        CurveMax = max ?? throw new ArgumentNullException(nameof(max));
    }

    /// <summary>The single value of a constant (the upper constant of a range).</summary>
    public float Constant
    {
        get => ConstantMax;
        set { Mode = MinMaxCurveMode.Constant; ConstantMin = ConstantMax = value; }
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <param name="time">Normalised time 0..1 for curves.</param>
    /// <param name="random">The particle's draw 0..1 for ranges.</param>
    public float Evaluate(float time, float random = 1f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0f) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(time) ?? 0f) + ((CurveMax?.Evaluate(time) ?? 0f) - (CurveMin?.Evaluate(time) ?? 0f)) * random) * CurveMultiplier,
    };
}
