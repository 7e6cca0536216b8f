using Kv.Engine;
using Kv.Toolkit;
using Kv.Tweens;

namespace Kv.Animation.Tests.TweenLibrary;

/// <summary>Tweens of the UI toolkit's widgets and panels (the widget or panel is the target), built on the engine-only tween package.</summary>
public static class WidgetTweens
{
    /// <summary>Fades a widget's or panel's alpha.</summary>
    public static FloatTweener TweenFade(this UIRect rect, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweening.Fade(() => rect.alpha, a => rect.alpha = a, endAlpha, duration).SetTarget(rect);
    }

    /// <summary>Tweens a widget's colour (alpha included).</summary>
    public static ColorTweener TweenColor(this UIWidget widget, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(widget);
        return Tweening.To(() => widget.color, c => widget.color = c, end, duration).SetTarget(widget);
    }
}
