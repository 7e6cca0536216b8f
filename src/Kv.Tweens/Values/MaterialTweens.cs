using Kv.Engine;

namespace Kv.Tweens;

/// <summary>Tweens of a material's colours. The material is the target.</summary>
public static class MaterialTweens
{
    public static ColorTweener TweenColor(this Material m, Color end, float duration) =>
        TweenColor(m, Material.ColorProperty, end, duration);

    public static ColorTweener TweenColor(this Material m, string property, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Tweening.Run(new ColorTweener(() => m.HasProperty(property) ? m.GetColor(property) : Color.White, c => m.SetColor(property, c), end, duration)).SetTarget(m);
    }

    /// <summary>The alpha of the material's main colour.</summary>
    public static FloatTweener TweenFade(this Material m, float endAlpha, float duration) =>
        TweenFade(m, Material.ColorProperty, endAlpha, duration);

    public static FloatTweener TweenFade(this Material m, string property, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentException.ThrowIfNullOrEmpty(property);
        Color Read() => m.HasProperty(property) ? m.GetColor(property) : Color.White;
        return Tweening.Run(new FloatTweener(() => Read().A, a => m.SetColor(property, Read().WithAlpha(a)), endAlpha, duration)).SetTarget(m);
    }

    public static FloatTweener TweenFloat(this Material m, string property, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        return Tweening.Run(new FloatTweener(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration)).SetTarget(m);
    }
}
