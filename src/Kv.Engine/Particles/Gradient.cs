namespace Kv.Engine;

/// <summary>One colour of a gradient at a normalised time.</summary>
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>A colour over normalised time from keys, linear between them, held beyond the ends.
/// Templates give the keys in time order.</summary>
public sealed class Gradient
{
    public List<GradientKey> Keys = new();

    public Gradient() { }

    public Gradient(params (float Time, Color Color)[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Color);
    }

    public void AddKey(float time, Color color)
    {
        var keys = Keys;
        int i = 0;
        while (i < keys.Count && keys[i].Time <= time) i++;
        keys.Insert(i, new GradientKey(Math.Clamp(time, 0f, 1f), color));
    }

    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }
}

public enum MinMaxGradientMode
{
    Color,
    /// <summary>A random colour between two, drawn once per particle.</summary>
    TwoColors,
    Gradient,
    /// <summary>A random blend between two gradients, drawn once per particle.</summary>
    TwoGradients,
}

/// <summary>A particle colour: a constant, a random range, a gradient or a range between gradients.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradientMode Mode = MinMaxGradientMode.Color;
    public Color ColorMin = Color.White;
    public Color ColorMax = Color.White;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient() { }

    public MinMaxGradient(Color color)
    {
        ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = MinMaxGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = MinMaxGradientMode.Gradient;
        GradientMax = gradient ?? throw new ArgumentNullException(nameof(gradient));
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = MinMaxGradientMode.TwoGradients;
        GradientMin = min ?? throw new ArgumentNullException(nameof(min));
        GradientMax = max ?? throw new ArgumentNullException(nameof(max));
    }

    /// <summary>The single colour (setting it makes this a constant).</summary>
    public Color Color
    {
        get => ColorMax;
        set { Mode = MinMaxGradientMode.Color; ColorMin = ColorMax = value; }
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public Color Evaluate(float time, float random = 1f) => Mode switch
    {
        MinMaxGradientMode.Color => ColorMax,
        MinMaxGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        MinMaxGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        _ => Color.Lerp(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, random),
    };
}
